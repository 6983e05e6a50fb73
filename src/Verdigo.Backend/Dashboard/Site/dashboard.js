// The live-ops dashboard: reads the back end's JSON figures and draws them with Chart.js, every few seconds.
"use strict";

(() => {
  const REFRESH_MS = 5000;
  const COLOURS = ["#3d8bfd", "#ef4f5f", "#3ccf91", "#f5b942", "#b07cff", "#2ec4d6", "#ff8f4d", "#9aa7bf"];
  const number = new Intl.NumberFormat("en");
  const percent = new Intl.NumberFormat("en", { style: "percent", maximumFractionDigits: 1 });
  const decimal = new Intl.NumberFormat("en", { maximumFractionDigits: 2 });

  // A link may pick the range: "/?range=all".
  const RANGES = ["hour", "day", "week", "all"];
  const asked = new URLSearchParams(location.search).get("range");
  let range = RANGES.includes(asked) ? asked : "day";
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

  function element(tag, className, text) {
    const e = document.createElement(tag);
    if (className) e.className = className;
    if (text !== undefined) e.textContent = text;
    return e;
  }

  function metricValue(m) {
    if (m.value === null) return "–";
    return m.metric === "sessionsPerPlayer" || m.metric === "furthestLevel" ? decimal.format(m.value) : percent.format(m.value);
  }

  function showBuckets(figures) {
    const root = document.getElementById("buckets");
    if (figures.tests.length === 0) {
      root.replaceChildren(element("p", "empty", "No bucket-test joins yet."));
      return;
    }
    root.replaceChildren(...figures.tests.map(test => {
      const section = element("div", "test");
      section.dataset.test = test.bucketTest;
      const title = element("h3", null, (test.name ?? "Bucket test") + " (#" + test.bucketTest + ")");
      const facts = element("p", "hint", number.format(test.players) + " players, running " + decimal.format(test.ageDays) +
        " days; a bucket is called only with " + number.format(test.minimumPlayers) + " players and after " + test.minimumDays + " days.");
      if (test.short) facts.append(element("strong", "short", " Too short to call yet."));
      section.append(title, facts);
      if (test.setAside > 0) {
        section.append(element("p", "note", number.format(test.setAside) + " players reported more than one bucket: each is counted in the first bucket they joined only."));
      }
      if (test.sampleRatio) {
        section.append(element("p", test.sampleRatio.warning ? "warning srm" : "hint srm", test.sampleRatio.words));
      }
      const grid = element("div", "bucket-grid");
      for (const b of test.buckets) {
        const card = element("div", "bucket verdict-" + b.verdict.replace(" ", "-") + (b.thin ? " small" : ""));
        card.dataset.bucket = b.bucket;
        card.dataset.verdict = b.verdict;
        const head = element("h4", null, (b.name ?? "Bucket") + " (#" + b.bucket + ")");
        head.append(element("span", "badge", b.verdict));
        const list = element("dl");
        stat(list, "Players", number.format(b.players), number.format(b.activePlayers) + " active, weight " + decimal.format(b.weight));
        for (const m of b.metrics) stat(list, m.label, metricValue(m), number.format(m.count));
        card.append(head, list);
        const diffs = b.metrics.filter(m => m.words);
        if (diffs.length > 0) {
          const ul = element("ul", "diffs");
          for (const m of diffs) ul.append(element("li", m.difference.significant ? "significant" : null, m.words));
          card.append(ul);
        }
        card.append(element("p", "verdict", b.verdictWords));
        if (b.levels) {
          card.append(element("p", b.levels.all ? "proven" : "warning unproven", b.levels.all
            ? "Every shipped level (" + b.levels.shipped + ") is proven winnable in this bucket."
            : b.levels.unproven.length + " of " + b.levels.shipped + " shipped levels are not proven for this bucket: " + b.levels.unproven.slice(0, 12).join(", ") +
              (b.levels.unproven.length > 12 ? ", …" : "")));
        }
        grid.append(card);
      }
      section.append(grid);
      return section;
    }));
  }

  function share(returned, players) {
    if (returned === null || returned === undefined) return "";
    return percent.format(players === 0 ? 0 : returned / players) + " (" + number.format(returned) + ")";
  }

  function showRetention(retention, buckets) {
    const head = document.querySelector("#retentionTable thead tr");
    head.replaceChildren(element("th", null, "Day 0"), element("th", "num", "Players"), ...retention.days.map(d => element("th", "num", "Day " + d)));
    const body = document.querySelector("#retentionTable tbody");
    if (retention.cohorts.length === 0) {
      const td = element("td", "empty", "No sessions yet.");
      td.colSpan = retention.days.length + 2;
      const tr = element("tr");
      tr.append(td);
      body.replaceChildren(tr);
    } else {
      body.replaceChildren(...retention.cohorts.map(c => {
        const tr = element("tr");
        tr.dataset.day = c.day;
        tr.append(cell(new Date(c.day * 86400000).toISOString().slice(0, 10)), cell(number.format(c.players), "num players"),
          ...c.returned.map((r, i) => cell(share(r, c.players), "num day" + retention.days[i])));
        return tr;
      }));
    }
    document.getElementById("retentionClock").textContent = "Days are " + retention.clock + ".";
    const byBucket = document.getElementById("retentionBuckets");
    const rows = [];
    for (const test of buckets.tests) {
      for (const b of test.buckets) {
        const tr = element("tr");
        tr.dataset.bucket = b.bucket;
        tr.append(cell((test.name ?? "#" + test.bucketTest) + ": " + (b.name ?? "#" + b.bucket)),
          ...b.retention.map(r => cell(r.eligible === 0 ? "" : share(r.returned, r.eligible) + " of " + number.format(r.eligible), "num day" + r.day)));
        rows.push(tr);
      }
    }
    const bh = byBucket.querySelector("thead tr");
    bh.replaceChildren(element("th", null, "Bucket"), ...retention.days.map(d => element("th", "num", "Day " + d)));
    byBucket.querySelector("tbody").replaceChildren(...rows);
    byBucket.hidden = rows.length === 0;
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
      const [summary, funnel, buckets, retention, activity, errors] = await Promise.all([
        figure("summary"), figure("funnel"), figure("buckets"), figure("retention"), figure("activity", false), figure("errors"),
      ]);
      showTotals(summary);
      showFunnel(funnel);
      showBuckets(buckets);
      showRetention(retention, buckets);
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
    button.classList.toggle("on", button.dataset.range === range);
    button.addEventListener("click", () => {
      range = button.dataset.range;
      for (const other of document.querySelectorAll("#range button")) other.classList.toggle("on", other === button);
      refresh();
    });
  }
  refresh();
})();
