// The live-ops dashboard: reads the back end's JSON figures and draws them with Chart.js, every few seconds.
"use strict";

(() => {
  const REFRESH_MS = 5000;
  // Below this many players a bucket's rates are marked as thin.
  const SMALL_BUCKET = 30;
  const COLOURS = ["#3d8bfd", "#ef4f5f", "#3ccf91", "#f5b942", "#b07cff", "#2ec4d6", "#ff8f4d", "#9aa7bf"];
  const number = new Intl.NumberFormat("en");
  const percent = new Intl.NumberFormat("en", { style: "percent", maximumFractionDigits: 1 });
  const decimal = new Intl.NumberFormat("en", { maximumFractionDigits: 2 });

  let range = "day";
  let funnelChart = null;
  let activityChart = null;
  let timer = null;

  Chart.defaults.color = "#93a0b8";
  Chart.defaults.borderColor = "#2a3346";
  Chart.defaults.font.family = "system-ui, sans-serif";

  async function figure(name, withRange = true) {
    const query = withRange ? "?range=" + encodeURIComponent(range) : "";
    const response = await fetch("/api/dashboard/" + name + query, { credentials: "same-origin", cache: "no-store" });
    if (!response.ok) throw new Error(name + ": " + response.status);
    return response.json();
  }

  function cell(text, className) {
    const td = document.createElement("td");
    td.textContent = text;
    if (className) td.className = className;
    return td;
  }

  function showTotals(summary) {
    for (const element of document.querySelectorAll("[data-total]")) {
      element.textContent = number.format(summary[element.dataset.total] ?? 0);
    }
  }

  function showFunnel(funnel) {
    const levels = funnel.levels;
    const labels = levels.map(l => "Level " + l.level);
    const data = {
      labels,
      datasets: [
        { type: "bar", label: "Started", data: levels.map(l => l.started), backgroundColor: "#3d8bfd", yAxisID: "players", order: 2 },
        { type: "bar", label: "Won", data: levels.map(l => l.finished), backgroundColor: "#3ccf91", yAxisID: "players", order: 2 },
        { type: "line", label: "Lost at this level", data: levels.map(l => l.lostShare), borderColor: "#ef4f5f",
          backgroundColor: "#ef4f5f", yAxisID: "share", tension: 0.25, pointRadius: 3, order: 1 },
      ],
    };
    if (funnelChart) {
      funnelChart.data = data;
      funnelChart.update("none");
    } else {
      funnelChart = new Chart(document.getElementById("funnelChart"), {
        data,
        options: {
          maintainAspectRatio: false,
          animation: false,
          interaction: { mode: "index", intersect: false },
          scales: {
            players: { position: "left", beginAtZero: true, title: { display: true, text: "players" } },
            share: { position: "right", min: 0, max: 1, grid: { drawOnChartArea: false },
              ticks: { callback: v => percent.format(v) }, title: { display: true, text: "lost" } },
          },
          plugins: { tooltip: { callbacks: { label: c => c.dataset.yAxisID === "share"
            ? c.dataset.label + ": " + percent.format(c.raw) : c.dataset.label + ": " + number.format(c.raw) } } },
        },
      });
    }
    const body = document.querySelector("#funnelTable tbody");
    body.replaceChildren(...levels.map(l => {
      const row = document.createElement("tr");
      row.dataset.level = l.level;
      row.append(cell(String(l.level)), cell(number.format(l.started), "num started"),
        cell(number.format(l.finished), "num finished"), cell(percent.format(l.lostShare), "num lost"));
      return row;
    }));
  }

  function stat(list, label, value, count) {
    const dt = document.createElement("dt");
    dt.textContent = label;
    const dd = document.createElement("dd");
    dd.textContent = value;
    if (count !== undefined) {
      const small = document.createElement("small");
      small.textContent = count;
      dd.append(small);
    }
    list.append(dt, dd);
  }

  function showBuckets(figures) {
    const root = document.getElementById("buckets");
    if (figures.tests.length === 0) {
      const empty = document.createElement("p");
      empty.className = "empty";
      empty.textContent = "No bucket-test joins yet.";
      root.replaceChildren(empty);
      return;
    }
    root.replaceChildren(...figures.tests.map(test => {
      const section = document.createElement("div");
      section.className = "test";
      const title = document.createElement("h3");
      title.textContent = (test.name ?? "Bucket test") + " (#" + test.bucketTest + ")";
      const grid = document.createElement("div");
      grid.className = "bucket-grid";
      for (const b of test.buckets) {
        const card = document.createElement("div");
        card.className = "bucket" + (b.players < SMALL_BUCKET ? " small" : "");
        card.dataset.bucket = b.bucket;
        const name = document.createElement("h4");
        name.textContent = (b.name ?? "Bucket") + " (#" + b.bucket + ")";
        const list = document.createElement("dl");
        stat(list, "Players joined", number.format(b.players), number.format(b.activePlayers) + " active");
        stat(list, "Sessions per player", b.sessionsPerPlayer === null ? "–" : decimal.format(b.sessionsPerPlayer),
          number.format(b.sessions) + " sessions");
        stat(list, "Furthest level (median)", b.medianFurthestLevel === null ? "–" : decimal.format(b.medianFurthestLevel));
        stat(list, "Level completion", b.completionRate === null ? "–" : percent.format(b.completionRate),
          number.format(b.levelEnds) + " / " + number.format(b.levelStarts));
        card.append(name, list);
        if (b.players < SMALL_BUCKET) {
          const note = document.createElement("p");
          note.className = "note";
          note.textContent = "Few players: read these rates with care.";
          card.append(note);
        }
        grid.append(card);
      }
      section.append(title, grid);
      return section;
    }));
  }

  function showActivity(activity) {
    const labels = activity.minutes.map(m => new Date(m * 1000).toLocaleTimeString([], { hour: "2-digit", minute: "2-digit" }));
    // The quieter names, folded into one series, are drawn grey and dashed.
    const colour = (s, i) => s.folded ? "#6b778f" : COLOURS[i % (COLOURS.length - 1)];
    const datasets = activity.series.map((s, i) => ({
      label: s.name, data: s.counts, borderColor: colour(s, i), backgroundColor: colour(s, i),
      borderDash: s.folded ? [6, 4] : [], pointRadius: 0, tension: 0.2,
    }));
    if (activityChart) {
      activityChart.data = { labels, datasets };
      activityChart.update("none");
      return;
    }
    activityChart = new Chart(document.getElementById("activityChart"), {
      type: "line",
      data: { labels, datasets },
      options: {
        maintainAspectRatio: false,
        animation: false,
        interaction: { mode: "index", intersect: false },
        scales: { y: { beginAtZero: true, title: { display: true, text: "events / minute" } },
          x: { ticks: { maxTicksLimit: 7 } } },
      },
    });
  }

  function showErrors(errors) {
    const body = document.querySelector("#errorsTable tbody");
    if (errors.groups.length === 0) {
      const row = document.createElement("tr");
      const td = cell("No error reports.", "empty");
      td.colSpan = 4;
      row.append(td);
      body.replaceChildren(row);
      return;
    }
    body.replaceChildren(...errors.groups.map(e => {
      const row = document.createElement("tr");
      const message = cell(e.message, "msg");
      if (e.cut) {
        // The figure carries a few hundred characters; the whole message opens as plain text.
        const whole = document.createElement("a");
        whole.href = "/api/dashboard/errors/message?id=" + encodeURIComponent(e.id);
        whole.target = "_blank";
        whole.rel = "noopener";
        whole.textContent = " whole message";
        message.append(whole);
      }
      row.append(message, cell(number.format(e.count), "num"), cell(number.format(e.players), "num"),
        cell(new Date(e.lastSeen * 1000).toLocaleString()));
      return row;
    }));
  }

  async function refresh() {
    clearTimeout(timer);
    const status = document.getElementById("updated");
    try {
      const [summary, funnel, buckets, activity, errors] = await Promise.all([
        figure("summary"), figure("funnel"), figure("buckets"), figure("activity", false), figure("errors"),
      ]);
      showTotals(summary);
      showFunnel(funnel);
      showBuckets(buckets);
      showActivity(activity);
      showErrors(errors);
      status.textContent = "Updated " + new Date().toLocaleTimeString();
      document.body.dataset.loaded = String(Number(document.body.dataset.loaded ?? 0) + 1);
    } catch (error) {
      status.textContent = "Could not update: " + error.message;
    }
    timer = setTimeout(refresh, REFRESH_MS);
  }

  for (const button of document.querySelectorAll("#range button")) {
    button.addEventListener("click", () => {
      range = button.dataset.range;
      for (const other of document.querySelectorAll("#range button")) other.classList.toggle("on", other === button);
      refresh();
    });
  }
  refresh();
})();
