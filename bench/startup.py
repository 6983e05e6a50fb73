#!/usr/bin/env python3
"""Start-up to the first playable frame of the published game, in a real window under Xvfb.

For each build kind (plain, ReadyToRun and native; `--kinds` picks some), publishes the desktop app and the bare
Raylib-cs window program of bench/BareWindow the same way, then starts them in turn, A B A B, for the given number
of rounds. The game reports when its first playable frame is on screen (the course drawn, the pre-level panel up;
it prints the time since its process started when VERDIGO_FIRST_FRAME_PROBE is set, and quits there when it is
"playable"); the bare window reports its first frame. Prints min, median and max of each, the game's ratio to the
bare window round by round, and the goal (at most 1.3 times the bare window). The game starts as a returning
player does: each run gets a fresh copy of a data folder in which the game once ran (a new player may meet the
privacy prompt before any course). A kind that does not publish here
(the native build needs the ILCompiler and clang) is skipped with one line saying why.

    python3 bench/startup.py [rounds] [--kinds plain,r2r,native]   # from the repository root; needs dotnet, Xvfb
"""
import argparse, os, shutil, statistics, subprocess, tempfile, time

GOAL_RATIO = 1.3
KINDS = {
    "plain": ["-p:PublishReadyToRun=false", "--self-contained", "false"],
    "r2r": ["-p:PublishReadyToRun=true", "--self-contained", "false"],
    # Both projects publish natively by default (the README's publish command).
    "native": [],
}
NAMES = {"plain": "published", "r2r": "published with ReadyToRun", "native": "published natively (AOT)"}


def publish(project, out, kind):
    """Publishes one project as one build kind; gives the error's last lines when it does not publish."""
    result = subprocess.run(["dotnet", "publish", project, "-c", "Release", "-r", "linux-x64", *KINDS[kind], "-o", out, "-v", "q", "--nologo"],
                            stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    if result.returncode != 0:
        return "\n".join(result.stdout.strip().splitlines()[-3:]) or "dotnet publish failed"
    return None


def reported(app, args, line_start, display):
    env = dict(os.environ, DISPLAY=display, VERDIGO_FIRST_FRAME_PROBE="playable")
    p = subprocess.Popen([app, *args], env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    value = None
    for line in p.stdout:
        if line.startswith(line_start):
            value = float(line[len(line_start):].split()[0])
            break
    try:
        p.wait(timeout=60)
    except subprocess.TimeoutExpired:
        p.kill()
    if value is None:
        raise SystemExit(app + " never reported its '" + line_start.strip() + "' line")
    return value


def returning_player(app, display, work):
    """A data folder in which the game has run once, as a replay runs it (an empty input script): no prompt waits in it."""
    data = tempfile.mkdtemp(dir=work)
    script = os.path.join(work, "nothing.txt")
    open(script, "w").close()
    subprocess.run([app, "--data-dir", data, "--input", script, "--seconds", "4"], env=dict(os.environ, DISPLAY=display),
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=120, check=True)
    return data


def spread(name, values):
    return f"{name}: median {statistics.median(values):.0f} ms (min {min(values):.0f}, max {max(values):.0f} over {len(values)})"


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("rounds", nargs="?", type=int, default=9)
    parser.add_argument("--kinds", default="plain,r2r,native")
    options = parser.parse_args()
    kinds = [k for k in options.kinds.split(",") if k]
    for k in kinds:
        if k not in KINDS:
            raise SystemExit("unknown build kind " + k + " (known: " + ", ".join(KINDS) + ")")

    work = tempfile.mkdtemp(prefix="verdigo-startup-")
    xvfb = None
    try:
        built = {}
        for kind in kinds:
            game, bare = os.path.join(work, kind, "game"), os.path.join(work, kind, "bare")
            error = publish("src/Verdigo.Desktop", game, kind) or publish("bench/BareWindow", bare, kind)
            if error:
                print(f"[startup] {NAMES[kind]}: skipped, it does not publish here:\n    " + error.replace("\n", "\n    "))
                continue
            built[kind] = (os.path.join(game, "Verdigo.Desktop"), os.path.join(bare, "BareWindow"))
        if not built:
            return
        display = ":%d" % (90 + os.getpid() % 100)
        xvfb = subprocess.Popen(["Xvfb", display, "-screen", "0", "1080x1920x24", "-nolisten", "tcp"], stderr=subprocess.DEVNULL)
        time.sleep(1)
        for kind, (game, bare) in built.items():
            player = returning_player(game, display, work)
            games, bares = [], []
            for k in range(options.rounds):
                for which in (["game", "bare"] if k % 2 == 0 else ["bare", "game"]):
                    if which == "game":
                        data = tempfile.mkdtemp(dir=work)
                        shutil.copytree(player, data, dirs_exist_ok=True)
                        games.append(reported(game, ["--data-dir", data], "first playable frame ", display))
                    else:
                        bares.append(reported(bare, [], "first frame ", display))
            ratios = sorted(g / b for g, b in zip(games, bares))
            median = statistics.median(ratios)
            print(f"[startup] {NAMES[kind]}: " + spread("process start to the first playable frame", games))
            print(f"[startup] {NAMES[kind]}: " + spread("bare Raylib-cs window, process start to its first frame (information)", bares))
            print(f"[startup] {NAMES[kind]}: {median:.3f} x the bare window (min {ratios[0]:.3f}, max {ratios[-1]:.3f} over {len(ratios)} rounds)  "
                  f"goal <= {GOAL_RATIO}: {'met' if median <= GOAL_RATIO else 'MISSED'}")
    finally:
        if xvfb is not None:
            xvfb.terminate()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
