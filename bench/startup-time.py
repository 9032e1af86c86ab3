#!/usr/bin/env python3
"""Start-up to the first screen: wall time from process start until the game prints "AppFacade StartUp Done"
(the lobby window is open), headless, with a warm data folder (one run first fills it).

usage: bench/startup-time.py [GAME_EXECUTABLE] [--runs N] [--data-dir DIR] [--phases]
Build first: dotnet build src/Game -c Release. --phases also prints when the main start-up lines appear."""
import argparse, os, subprocess, sys, tempfile, time

here = os.path.dirname(os.path.abspath(__file__))
ap = argparse.ArgumentParser()
ap.add_argument("game", nargs="?", default=os.path.join(here, "..", "src", "Game", "bin", "Release", "net10.0", "Game"))
ap.add_argument("--runs", type=int, default=9)
ap.add_argument("--data-dir", default=os.path.join(tempfile.gettempdir(), "startup-time-data"))
ap.add_argument("--phases", action="store_true")
a = ap.parse_args()

DONE = b"AppFacade StartUp Done"
PHASES = [b"content: serving", b"LoadAppSetData", b"Lua 5.4", b"core: initialized", b"ParserSetupText url",
          b"LoginAddr", b"ThistimePatch", b"AppFacade StartUp\n", DONE]

def run():
    t0 = time.perf_counter()
    p = subprocess.Popen([a.game, "--headless", "--frames", "1000000", "--data-dir", a.data_dir],
                         stdout=subprocess.PIPE, stderr=subprocess.STDOUT)
    seen, total = [], None
    try:
        for line in p.stdout:
            ms = 1000 * (time.perf_counter() - t0)
            seen += [f"{m.decode().strip()}={ms:.0f}" for m in PHASES if m in line]
            if DONE in line:
                total = ms
                break
    finally:
        p.kill()  # the run needs no more frames; the game would otherwise run on
        p.wait()
    return total, seen

run()  # warms the data folder (the first start patches it)
times = []
for _ in range(a.runs):
    total, seen = run()
    if total is None:
        sys.exit("the game ended before its first screen")
    times.append(total)
    if a.phases:
        print(" | ".join(seen))
times.sort()
print(f"first screen, ms: median {times[len(times) // 2]:.0f}, min {times[0]:.0f}, max {times[-1]:.0f} over {len(times)} runs")
