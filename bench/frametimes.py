#!/usr/bin/env python3
"""Frame times of windowed runs, read from their replays (every replay records each frame's time).

  python3 bench/frametimes.py REPLAY [REPLAY ...] [--from S]
      prints, per replay, the median, 99th percentile and worst frame time, the frames over 25, 33 and
      50 ms, and the five longest frames with the game time they ended at (to find what made them).
  python3 bench/frametimes.py run --old CHECKOUT --new CHECKOUT --script FILE --until S --runs 5 [--from S]
      plays FILE in a 1280 x 720 window at the real frame time with each build in turn (old, new, old, ...),
      quits at game second S, and prints each build's figures as the median and spread over the runs,
      with the machine's load before and after. Builds: src/Zelvar/bin/Release/net10.0/Zelvar.dll of each
      checkout (dotnet build -c Release src/Zelvar). Needs a display: run under
      xvfb-run -a -s "-screen 0 1280x720x24".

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


def run(a):
    with open(a.script, encoding="utf-8") as f:
        script = f.read().rstrip("\n") + f"\n{a.until} quit\n"
    builds = [("old", a.old), ("new", a.new)]
    results = {name: [] for name, _ in builds}
    loads = [load()]
    for _ in range(a.runs):
        for name, checkout in builds:
            dll = os.path.join(checkout, "src/Zelvar/bin/Release/net10.0/Zelvar.dll")
            d = tempfile.mkdtemp(prefix="zelvar-frametimes-")
            try:
                s = os.path.join(d, "script.txt")
                with open(s, "w", encoding="utf-8") as f:
                    f.write(script)
                subprocess.run(["dotnet", dll, "--data-dir", d, "--script", s, "--render-scale", "100"],
                               stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=a.until * 4 + 120)
                replays = sorted(glob.glob(os.path.join(d, "replays", "*.txt")))
                if replays:
                    fr = frames(replays[-1], a.start)
                    if fr:
                        results[name].append(figures(fr))
            finally:
                shutil.rmtree(d, ignore_errors=True)
    loads.append(load())
    print(f"load before and after: {loads[0]} / {loads[1]}; {a.runs} runs each, from game second {a.start}")
    for name, _ in builds:
        rs = results[name]
        if not rs:
            print(f"{name}: no replay")
            continue
        print(f"{name}: median {spread([r['median'] for r in rs])} ms, 99th percentile {spread([r['p99'] for r in rs])} ms, "
              f"worst {spread([r['worst'] for r in rs])} ms, over 25 ms {spread([r['over25'] for r in rs], '{:.0f}')}, "
              f"over 33 ms {spread([r['over33'] for r in rs], '{:.0f}')}, over 50 ms {spread([r['over50'] for r in rs], '{:.0f}')}")


def main():
    if len(sys.argv) > 1 and sys.argv[1] == "run":
        p = argparse.ArgumentParser()
        p.add_argument("cmd")
        p.add_argument("--old", required=True)
        p.add_argument("--new", required=True)
        p.add_argument("--script", required=True)
        p.add_argument("--until", type=float, required=True)
        p.add_argument("--runs", type=int, default=5)
        p.add_argument("--from", dest="start", type=float, default=0.0)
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
