#!/usr/bin/env python3
"""Frame times of windowed runs, read from their replays (every replay records each frame's time).

  python3 bench/frametimes.py REPLAY [REPLAY ...] [--from S]
      prints, per replay, the median, 99th percentile and worst frame time, the frames over 25, 33 and
      50 ms, and the five longest frames with the game time they ended at (to find what made them).
  python3 bench/frametimes.py run --old CHECKOUT --new CHECKOUT --script FILE --until S --runs 5 [--from S] [--archive FILE]
      plays FILE in a 1280 x 720 window at the real frame time with each build in turn (old, new, old, ...),
      quits at game second S, and prints each build's figures as the median and spread over the runs,
      with the machine's load before and after. Builds: src/Zelvar/bin/Release/net10.0/Zelvar.dll of each
      checkout (dotnet build -c Release src/Zelvar). --archive FILE starts each run from that save
      (ZelvarArchives.json). Needs a display: run under xvfb-run -a -s "-screen 0 1280x720x24".
  python3 bench/frametimes.py bench --old CHECKOUT --new CHECKOUT [--runs 5] [--until 60]
      the two nights of the bench, night 1 (bench/night1.txt) and a custom night with all eight students
      (bench/custom8.txt from bench/custom8-archive.json), each build in turn, each night measured from its
      last story screen on, and prints a table: per night and build the median, 99th percentile and worst
      frame time and the frames over 25, 33 and 50 ms (median and spread over the runs), with the load.

  python3 bench/frametimes.py profile FILE [--from S] [--top N]
      reads a frame profile (the game's --frame-profile FILE) and prints the N longest frames with what
      each cost (wall, main thread's CPU, the process's CPU, the update, each layer, the swap) and the work
      that ran in it (collections and their pauses, methods compiled, scene pieces, shader compiles,
      uploads, decodes, sound renders, path searches ...), then the work summed over all frames.

--from S leaves out the frames before game second S (the title's start, when a run measures a night).
"""
import argparse, glob, os, shutil, statistics, subprocess, sys, tempfile


def frames(path, start=0.0):
    """The frame times (ms) of a replay and the game time each frame ended at, from game second `start` on."""
    out = []
    with open(path, encoding="utf-8") as f:
        for line in f:
            parts = line.split()
            if len(parts) == 3 and parts[1] == "frame":
                t, dt = float(parts[0]), float(parts[2]) * 1000.0
                if t >= start:
                    out.append((t, dt))
    return out


def figures(fr):
    ms = sorted(dt for _, dt in fr)
    if not ms:
        return None
    p99 = ms[min(len(ms) - 1, int(round(0.99 * (len(ms) - 1))))]
    return {
        "frames": len(ms),
        "median": statistics.median(ms),
        "p99": p99,
        "worst": ms[-1],
        "over25": sum(1 for v in ms if v > 25),
        "over33": sum(1 for v in ms if v > 33),
        "over50": sum(1 for v in ms if v > 50),
    }


def show(name, fr):
    f = figures(fr)
    if f is None:
        print(f"{name}: no frames")
        return
    longest = sorted(fr, key=lambda x: -x[1])[:5]
    print(f"{name}: {f['frames']} frames, median {f['median']:.1f} ms, 99th percentile {f['p99']:.1f} ms, "
          f"worst {f['worst']:.1f} ms, over 25/33/50 ms: {f['over25']}/{f['over33']}/{f['over50']}")
    print("  longest: " + ", ".join(f"{dt:.1f} ms at {t:.2f} s" for t, dt in longest))


def load():
    with open("/proc/loadavg") as f:
        return " ".join(f.read().split()[:3])


def spread(values, fmt="{:.1f}"):
    return f"{fmt.format(statistics.median(values))} ({fmt.format(min(values))}-{fmt.format(max(values))})"


def play(checkout, script_text, until, start, archive=None):
    """One windowed run of a build with a script, quit at game second `until`; the figures of its replay from `start` on, or None."""
    dll = os.path.join(checkout, "src/Zelvar/bin/Release/net10.0/Zelvar.dll")
    d = tempfile.mkdtemp(prefix="zelvar-frametimes-")
    try:
        s = os.path.join(d, "script.txt")
        with open(s, "w", encoding="utf-8") as f:
            f.write(script_text.rstrip("\n") + f"\n{until} quit\n")
        if archive:
            shutil.copyfile(archive, os.path.join(d, "ZelvarArchives.json"))
        subprocess.run(["dotnet", dll, "--data-dir", d, "--script", s, "--render-scale", "100"],
                       stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=until * 4 + 120)
        replays = sorted(glob.glob(os.path.join(d, "replays", "*.txt")))
        fr = frames(replays[-1], start) if replays else []
        return figures(fr) if fr else None
    finally:
        shutil.rmtree(d, ignore_errors=True)


def summary(rs):
    return (f"median {spread([r['median'] for r in rs])} ms, 99th percentile {spread([r['p99'] for r in rs])} ms, "
            f"worst {spread([r['worst'] for r in rs])} ms, over 25 ms {spread([r['over25'] for r in rs], '{:.0f}')}, "
            f"over 33 ms {spread([r['over33'] for r in rs], '{:.0f}')}, over 50 ms {spread([r['over50'] for r in rs], '{:.0f}')}")


def run(a):
    with open(a.script, encoding="utf-8") as f:
        script = f.read()
    builds = [("old", a.old), ("new", a.new)]
    results = {name: [] for name, _ in builds}
    loads = [load()]
    for _ in range(a.runs):
        for name, checkout in builds:
            r = play(checkout, script, a.until, a.start, a.archive)
            if r:
                results[name].append(r)
    loads.append(load())
    print(f"load before and after: {loads[0]} / {loads[1]}; {a.runs} runs each, from game second {a.start}")
    for name, _ in builds:
        rs = results[name]
        if not rs:
            print(f"{name}: no replay")
            continue
        print(f"{name}: {summary(rs)}")


# The bench's nights: script, save to start from, and the game second the measured part starts at (the
# last story screen's fade, then the night's first frame; both builds reach the night at the same time).
HERE = os.path.dirname(os.path.abspath(__file__))
NIGHTS = [
    ("night 1", os.path.join(HERE, "night1.txt"), None, 12.5),
    ("custom night, 8 students", os.path.join(HERE, "custom8.txt"), os.path.join(HERE, "custom8-archive.json"), 11.5),
]


def bench(a):
    builds = [("old", a.old), ("new", a.new)]
    scripts = {}
    for name, path, _, _ in NIGHTS:
        with open(path, encoding="utf-8") as f:
            scripts[name] = f.read()
    results = {(n, b): [] for n, _, _, _ in NIGHTS for b, _ in builds}
    loads = [load()]
    for i in range(a.runs):
        for night, _, archive, start in NIGHTS:
            for build, checkout in builds:
                r = play(checkout, scripts[night], a.until, start, archive)
                if r:
                    results[(night, build)].append(r)
                print(f"run {i + 1}/{a.runs}, {night}, {build}: " + (
                    f"99th percentile {r['p99']:.1f} ms, worst {r['worst']:.1f} ms" if r else "no replay"), file=sys.stderr)
        loads.append(load())
    print(f"load averages (1, 5, 15 min) before and after each round: {'; '.join(loads)}; {os.cpu_count()} logical cores")
    print(f"{a.runs} runs of each night and build, in turn, to game second {a.until:g}; median (min-max) over the runs")
    print()
    print("| night | build | median ms | 99th percentile ms | worst ms | over 25 ms | over 33 ms | over 50 ms |")
    print("|---|---|---|---|---|---|---|---|")
    for night, _, _, _ in NIGHTS:
        for build, checkout in builds:
            rs = results[(night, build)]
            if not rs:
                print(f"| {night} | {build} ({checkout}) | no replay | | | | | |")
                continue
            print(f"| {night} | {build} | {spread([r['median'] for r in rs])} | {spread([r['p99'] for r in rs])} | "
                  f"{spread([r['worst'] for r in rs])} | {spread([r['over25'] for r in rs], '{:.0f}')} | "
                  f"{spread([r['over33'] for r in rs], '{:.0f}')} | {spread([r['over50'] for r in rs], '{:.0f}')} |")


def read_profile(path, start=0.0):
    with open(path, encoding="utf-8") as f:
        head = f.readline().rstrip("\n").split("\t")
        rows = []
        for line in f:
            vals = line.rstrip("\n").split("\t")
            if len(vals) != len(head):
                continue
            r = {k: float(v) for k, v in zip(head, vals)}
            if r["game_s"] >= start:
                rows.append(r)
    return head, rows


def work_of(head, r, min_ms=0.05):
    """The work in a frame, as short words: what ran on the main thread, then (in brackets) on others."""
    out = []
    if r["gc0"] or r["gc1"] or r["gc2"]:
        out.append(f"GC {int(r['gc0'])}/{int(r['gc1'])}/{int(r['gc2'])} pause {r['gc_pause_ms']:.1f}")
    if r["jit_methods"]:
        out.append(f"JIT {int(r['jit_methods'])} methods {r['jit_ms']:.1f}")
    for k in head:
        if k.endswith("_n") and not k.endswith("_other_n") and r[k] > 0:
            name = k[:-2]
            out.append(f"{name} {int(r[k])}x {r[name + '_ms']:.1f}")
    other = [f"{k[:-8]} {int(r[k])}x {r[k[:-2] + '_ms']:.1f}" for k in head if k.endswith("_other_n") and r[k] > 0]
    if other:
        out.append("[other threads: " + ", ".join(other) + "]")
    return "; ".join(out)


def profile(a):
    head, rows = read_profile(a.file, a.start)
    if not rows:
        print("no frames")
        return
    layers = [k[:-3] for k in head if k.endswith("_ms") and not k.endswith("_cpu_ms") and k[:-3] + "_cpu_ms" in head
              and k not in ("update_ms", "end_ms")]
    walls = sorted(r["wall_ms"] for r in rows)
    print(f"{len(rows)} frames from game second {a.start}: wall median {statistics.median(walls):.1f} ms, "
          f"99th percentile {walls[int(round(0.99 * (len(walls) - 1)))]:.1f}, worst {walls[-1]:.1f}; "
          f"main thread CPU median {statistics.median(r['cpu_main_ms'] for r in rows):.1f} ms, "
          f"process CPU median {statistics.median(r['cpu_process_ms'] for r in rows):.1f} ms")
    print(f"the {a.top} longest frames (wall / main CPU / process CPU ms; update, " + ", ".join(layers) + ", end of frame, wall/main CPU):")
    for r in sorted(rows, key=lambda r: -r["wall_ms"])[:a.top]:
        parts = [f"update {r['update_ms']:.1f}/{r['update_cpu_ms']:.1f}"]
        parts += [f"{l} {r[l + '_ms']:.1f}/{r[l + '_cpu_ms']:.1f}" for l in layers]
        parts.append(f"end {r['end_ms']:.1f}/{r['end_cpu_ms']:.1f}")
        w = work_of(head, r)
        print(f"  frame {int(r['frame'])} at {r['game_s']:.2f} s: {r['wall_ms']:.1f} / {r['cpu_main_ms']:.1f} / {r['cpu_process_ms']:.1f}; "
              + ", ".join(parts) + (f"; {w}" if w else ""))
    print("work over all frames (main thread: pieces, ms, worst ms in one frame):")
    for k in head:
        if k.endswith("_n") and not k.endswith("_other_n"):
            name = k[:-2]
            n = sum(r[k] for r in rows)
            if n:
                print(f"  {name}: {int(n)}, {sum(r[name + '_ms'] for r in rows):.1f} ms, worst {max(r[name + '_ms'] for r in rows):.1f}")
    gcs = [r for r in rows if r["gc0"] or r["gc1"] or r["gc2"]]
    if gcs:
        print(f"  collections in {len(gcs)} frames, pauses {sum(r['gc_pause_ms'] for r in rows):.1f} ms, worst {max(r['gc_pause_ms'] for r in rows):.1f}")
    jit = [r for r in rows if r["jit_methods"]]
    if jit:
        print(f"  methods compiled on the main thread in {len(jit)} frames: {int(sum(r['jit_methods'] for r in rows))}, "
              f"{sum(r['jit_ms'] for r in rows):.1f} ms, worst {max(r['jit_ms'] for r in rows):.1f}")


def main():
    if len(sys.argv) > 1 and sys.argv[1] == "profile":
        p = argparse.ArgumentParser()
        p.add_argument("cmd")
        p.add_argument("file")
        p.add_argument("--from", dest="start", type=float, default=0.0)
        p.add_argument("--top", type=int, default=15)
        profile(p.parse_args())
        return
    if len(sys.argv) > 1 and sys.argv[1] == "bench":
        p = argparse.ArgumentParser()
        p.add_argument("cmd")
        p.add_argument("--old", required=True)
        p.add_argument("--new", required=True)
        p.add_argument("--runs", type=int, default=5)
        p.add_argument("--until", type=float, default=60.0)
        bench(p.parse_args())
        return
    if len(sys.argv) > 1 and sys.argv[1] == "run":
        p = argparse.ArgumentParser()
        p.add_argument("cmd")
        p.add_argument("--old", required=True)
        p.add_argument("--new", required=True)
        p.add_argument("--script", required=True)
        p.add_argument("--until", type=float, required=True)
        p.add_argument("--runs", type=int, default=5)
        p.add_argument("--from", dest="start", type=float, default=0.0)
        p.add_argument("--archive")
        run(p.parse_args())
        return
    p = argparse.ArgumentParser()
    p.add_argument("replays", nargs="+")
    p.add_argument("--from", dest="start", type=float, default=0.0)
    a = p.parse_args()
    for r in a.replays:
        show(os.path.basename(r), frames(r, a.start))


if __name__ == "__main__":
    main()
