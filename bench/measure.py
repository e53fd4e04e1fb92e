#!/usr/bin/env python3
"""Side-by-side measurements of two builds of the game in one run (the machine is shared: compare, repeat).

  python3 bench/measure.py screens --old OLD_CHECKOUT --new NEW_CHECKOUT --runs 3
      runs `--bench` of each build in turn (the old one as it is, the new at 100 % and automatic scale,
      or at the scales of --scales 50,75,100,auto)
      and prints, per screen, the median and spread of CPU ms per frame (all threads), main-thread ms
      per frame, wall fps, and the CPU ratio to the bare Raylib loop the bench runs in the same window.
  python3 bench/measure.py startup --old OLD_CHECKOUT --new NEW_CHECKOUT --runs 10 [--published DIR]
      starts each build (and a bare Raylib window) to its first frame, one after the other, and prints
      the median and spread of wall time and CPU time (all threads) of the whole short run.

Both checkouts must be built in Release (dotnet build -c Release src/Zelvar; for start-up also
bench/Zelvar.BareWindow in the new one). Needs a display: run under xvfb-run -a -s "-screen 0 1920x1080x24".
"""
import argparse, os, re, resource, shutil, statistics, subprocess, sys, tempfile, time

def dll(checkout):
    return os.path.join(checkout, "src/Zelvar/bin/Release/net10.0/Zelvar.dll")

def run(cmd):
    """Runs a child and returns (stdout, wall seconds)."""
    t0 = time.monotonic()
    p = subprocess.run(cmd, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    return p.stdout, time.monotonic() - t0

def run_rusage(cmd):
    t0 = time.monotonic()
    pid = os.fork()
    if pid == 0:
        devnull = os.open(os.devnull, os.O_WRONLY)
        os.dup2(devnull, 1)
        os.dup2(devnull, 2)
        os.execvp(cmd[0], cmd)
    _, status, ru = os.wait4(pid, 0)
    return time.monotonic() - t0, ru.ru_utime + ru.ru_stime

def load():
    with open("/proc/loadavg") as f:
        return " ".join(f.read().split()[:3])

def stat(values):
    m = statistics.median(values)
    return f"{m:.1f} ({min(values):.1f}–{max(values):.1f})"

def screens(a):
    builds = [("old", dll(a.old), [])] + [
        (f"new {s} %" if s.isdigit() else f"new {s}", dll(a.new), ["--render-scale", s]) for s in a.scales.split(",")]
    data = {}
    loads = [load()]
    for r in range(a.runs):
        for name, path, extra in builds:
            d = tempfile.mkdtemp(prefix="zelvar-bench-")
            out, _ = run(["dotnet", path, "--bench", "--data-dir", d] + extra)
            shutil.rmtree(d, ignore_errors=True)
            for m in re.finditer(r"bench-screen (\S+) cpu=([\d.]+) main=([\d.]+) fps=([\d.]+) bare-cpu=([\d.]+) .*?view=([^ ]+)", out):
                s = m.group(1)
                row = data.setdefault((name, s), {"cpu": [], "main": [], "fps": [], "ratio": [], "view": m.group(6)})
                cpu, bare = float(m.group(2)), float(m.group(5))
                row["cpu"].append(cpu); row["main"].append(float(m.group(3))); row["fps"].append(float(m.group(4)))
                row["ratio"].append(cpu / max(bare, 0.01))
                row["view"] = m.group(6)
            print(f"run {r + 1} {name} done, load {load()}", file=sys.stderr)
        loads.append(load())
    print(f"load averages (1, 5, 15 min) during the runs: {'; '.join(loads)}; {os.cpu_count()} logical cores")
    print("| screen | build | CPU ms/frame | main ms/frame | wall fps | CPU vs bare Raylib | view |")
    print("|---|---|---|---|---|---|---|")
    for s in ["title", "office", "camera", "jump-scare"]:
        for name, _, _ in builds:
            row = data.get((name, s))
            if not row: continue
            print(f"| {s} | {name} | {stat(row['cpu'])} | {stat(row['main'])} | {stat(row['fps'])} | {statistics.median(row['ratio']):.2f} | {row['view']} |")

def startup(a):
    cases = [("old build", ["dotnet", dll(a.old), "--frames", "1"]), ("new build", ["dotnet", dll(a.new), "--frames", "1"])]
    if a.published:
        cases.append(("new, published (ReadyToRun)", [os.path.join(a.published, "Zelvar"), "--frames", "1"]))
    bare = os.path.join(a.new, "bench/Zelvar.BareWindow/bin/Release/net10.0/Zelvar.BareWindow.dll")
    cases.append(("bare Raylib window", ["dotnet", bare]))
    res = {n: ([], []) for n, _ in cases}
    loads = [load()]
    for r in range(a.runs):
        for name, cmd in cases:
            d = tempfile.mkdtemp(prefix="zelvar-start-")
            full = cmd + (["--data-dir", d] if "bare" not in name else [])
            wall, cpu = run_rusage(full)
            shutil.rmtree(d, ignore_errors=True)
            res[name][0].append(wall * 1000); res[name][1].append(cpu * 1000)
    loads.append(load())
    print(f"load averages before and after: {'; '.join(loads)}; {a.runs} runs each, interleaved")
    print("| run to the first frame and out | wall ms | CPU ms (all threads) |")
    print("|---|---|---|")
    for name, _ in cases:
        w, c = res[name]
        print(f"| {name} | {stat(w)} | {stat(c)} |")

ap = argparse.ArgumentParser()
ap.add_argument("what", choices=["screens", "startup"])
ap.add_argument("--old", required=True)
ap.add_argument("--new", required=True)
ap.add_argument("--runs", type=int, default=3)
ap.add_argument("--published")
ap.add_argument("--scales", default="100,auto", help="render scales of the new build, comma-separated (50, 75, 100, auto)")
a = ap.parse_args()
screens(a) if a.what == "screens" else startup(a)
