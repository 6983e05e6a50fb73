#!/usr/bin/env python3
"""Start-up to the first frame of the published game, in a real window under Xvfb.

Publishes the desktop app twice (plain, and ReadyToRun), then starts each in turn, A B A B, for the given number
of rounds, and reads the time from process start to the first frame on screen (the app prints it when
VERDIGO_FIRST_FRAME_PROBE is set). Prints min, median and max of each, their ratio, and the goal.

    python3 bench/startup.py [rounds]        # from the repository root; needs dotnet, Xvfb
"""
import os, shutil, statistics, subprocess, sys, tempfile, time

GOAL_MS = 500
ROUNDS = int(sys.argv[1]) if len(sys.argv) > 1 else 9


def publish(out, r2r):
    subprocess.run(["dotnet", "publish", "src/Verdigo.Desktop", "-c", "Release", "-r", "linux-x64", "--self-contained", "false",
                    "-p:PublishReadyToRun=" + ("true" if r2r else "false"), "-o", out, "-v", "q", "--nologo"],
                   check=True, stdout=subprocess.DEVNULL)


def first_frame(app, display, data_dir):
    env = dict(os.environ, DISPLAY=display, VERDIGO_FIRST_FRAME_PROBE="1")
    started = time.monotonic()
    p = subprocess.Popen([app, "--frames", "2", "--data-dir", data_dir], env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    reported = None
    for line in p.stdout:
        if line.startswith("first frame "):
            reported = float(line.split()[2])
            outside = (time.monotonic() - started) * 1000
            break
    p.wait(timeout=60)
    if reported is None:
        raise SystemExit(app + " never reported its first frame")
    return reported, outside


def spread(name, values):
    return f"{name}: median {statistics.median(values):.0f} ms (min {min(values):.0f}, max {max(values):.0f} over {len(values)})"


def main():
    work = tempfile.mkdtemp(prefix="verdigo-startup-")
    xvfb = None
    try:
        plain, r2r = os.path.join(work, "plain"), os.path.join(work, "r2r")
        publish(plain, False)
        publish(r2r, True)
        display = ":%d" % (90 + os.getpid() % 100)
        xvfb = subprocess.Popen(["Xvfb", display, "-screen", "0", "1080x1920x24", "-nolisten", "tcp"], stderr=subprocess.DEVNULL)
        time.sleep(1)
        results = {"plain": [], "r2r": []}
        outside = {"plain": [], "r2r": []}
        for k in range(ROUNDS):
            order = ["plain", "r2r"] if k % 2 == 0 else ["r2r", "plain"]
            for name in order:
                data = tempfile.mkdtemp(dir=work)
                app = os.path.join(plain if name == "plain" else r2r, "Verdigo.Desktop")
                reported, seen = first_frame(app, display, data)
                results[name].append(reported)
                outside[name].append(seen)
        print("[startup] " + spread("process start to first frame, published", results["plain"]))
        print("[startup] " + spread("process start to first frame, published with ReadyToRun", results["r2r"]))
        print("[startup]   seen from the launcher, ReadyToRun: " + spread("launch to the first frame's line", outside["r2r"]))
        ratios = sorted(r / p for r, p in zip(results["r2r"], results["plain"]))
        print(f"[startup] ReadyToRun: {statistics.median(ratios):.3f} x plain (min {ratios[0]:.3f}, max {ratios[-1]:.3f} over {len(ratios)} rounds)")
        best = min(statistics.median(results["r2r"]), statistics.median(results["plain"]))
        print(f"[startup] goal: median <= {GOAL_MS} ms: {'met' if best <= GOAL_MS else 'MISSED'} ({best:.0f} ms)")
    finally:
        if xvfb is not None:
            xvfb.terminate()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
