#!/usr/bin/env python3
"""The real game's full patch against curl on the same server: a content folder of about 200 MB (the sample
content plus 40 bundles of 5 MB, built once with the content tool), served over HTTP on 127.0.0.1 by nginx when it
is installed (else by `ContentTool serve`). Each run times curl fetching every file of the built platform folder
with 3 transfers at a time, then the game (headless, fresh data folder, --content-url) from its log line
"API_EventLog_patch_start FullPatch" to "API_EventLog_patch_end FullPatch"; it prints both, and the ratio.

usage: bench/patch-time.py [--runs N] [--work DIR] [--server nginx|contenttool] [--big N] [--rebuild] [--phases] [--game EXE]
Builds src/Game and tools/ContentTool (Release) when their executables are missing."""
import argparse, os, random, re, shutil, signal, socket, subprocess, sys, tempfile, time

here = os.path.dirname(os.path.abspath(__file__))
repo = os.path.normpath(os.path.join(here, ".."))
ap = argparse.ArgumentParser()
ap.add_argument("--runs", type=int, default=5)
ap.add_argument("--work", default=os.path.join(tempfile.gettempdir(), "patch-time"))
ap.add_argument("--server", choices=["nginx", "contenttool"], default="nginx" if shutil.which("nginx") else "contenttool")
ap.add_argument("--big", type=int, default=40, help="bundles of 5 MB added to the sample content")
ap.add_argument("--rebuild", action="store_true", help="build the content folder again")
ap.add_argument("--phases", action="store_true", help="also print when the patch's main steps appear in the game's log")
ap.add_argument("--game", default=os.path.join(repo, "src", "Game", "bin", "Release", "net10.0", "Game"))
ap.add_argument("--tool", default=os.path.join(repo, "tools", "ContentTool", "bin", "Release", "net10.0", "ContentTool"))
a = ap.parse_args()

START, END = b"API_EventLog_patch_start FullPatch", b"API_EventLog_patch_end FullPatch"
# The setup text taken, the first list checked, the download list made (the storage check), the first file in place.
PHASES = [b"Download Dest Path", b"Version Buid", b"Storage:", b"OnDownloadCompleteCallback"]
BIG_SIZE = 5_000_000


def build_if_missing(exe, project):
    if not os.path.exists(exe):
        subprocess.run(["dotnet", "build", os.path.join(repo, project), "-c", "Release", "-v", "q", "-nologo"], check=True)


def prepare():
    """The content source (sample content plus the big bundles) and its build, made once."""
    src, out = os.path.join(a.work, "source"), os.path.join(a.work, "content")
    stamp = os.path.join(out, f".built-{a.big}")
    if os.path.exists(stamp) and not a.rebuild:
        return out
    for d in (src, out):
        shutil.rmtree(d, ignore_errors=True)
    shutil.copytree(os.path.join(repo, "samples", "content"), src)
    rng = random.Random(12345)
    for i in range(a.big):
        # A bundle of one raw asset: random bytes, which the bundle's zip cannot shrink.
        folder = os.path.join(src, "scene", f"big_{i:02d}.ab", "bigdata")
        os.makedirs(folder, exist_ok=True)
        with open(os.path.join(folder, f"blob_{i:02d}.bin"), "wb") as f:
            f.write(rng.randbytes(BIG_SIZE))
    # The setup text the server answers with (the sample content has none: the default run serves its own).
    with open(os.path.join(src, "setup.txt"), "w") as f:
        f.write("# setup text of the patch timing\n")
    host_dll = os.path.join(os.path.dirname(a.game), "Host.dll")
    subprocess.run([a.tool, "build", src, out, "--platform", "PC", "--time", "1700000000", "--types", host_dll],
                   check=True, stdout=subprocess.DEVNULL)
    open(stamp, "w").close()
    return out


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def serve(out):
    """Starts the server; returns (process, base address)."""
    port = free_port()
    if a.server == "nginx":
        prefix = os.path.join(a.work, "nginx")
        os.makedirs(prefix, exist_ok=True)
        conf = os.path.join(prefix, "nginx.conf")
        with open(conf, "w") as f:
            f.write(f"""daemon off; master_process off; worker_processes 1; pid {prefix}/nginx.pid;
error_log {prefix}/error.log;
events {{ worker_connections 256; }}
http {{
  access_log off; sendfile on; tcp_nopush on; keepalive_requests 100000;
  client_body_temp_path {prefix}/body; proxy_temp_path {prefix}/proxy; fastcgi_temp_path {prefix}/fastcgi;
  uwsgi_temp_path {prefix}/uwsgi; scgi_temp_path {prefix}/scgi;
  types {{ }} default_type application/octet-stream;
  server {{ listen 127.0.0.1:{port}; root {out}; }}
}}
""")
        p = subprocess.Popen(["nginx", "-p", prefix, "-c", conf], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    else:
        p = subprocess.Popen([a.tool, "serve", out, "--port", str(port), "--quiet"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    for _ in range(200):
        try:
            socket.create_connection(("127.0.0.1", port), timeout=0.1).close()
            break
        except OSError:
            time.sleep(0.05)
    else:
        p.kill()
        sys.exit(f"the {a.server} server did not start")
    return p, f"http://127.0.0.1:{port}/"


def curl_config(out, url):
    """Every file of the built platform folder: what the game's patch fetches (the lists and every listed file)."""
    platform = os.path.join(out, "PC")
    dest = os.path.join(a.work, "curl")
    conf = os.path.join(a.work, "curl.cfg")
    total = 0
    with open(conf, "w") as f:
        for root, _, files in os.walk(platform):
            for name in sorted(files):
                rel = os.path.relpath(os.path.join(root, name), platform).replace(os.sep, "/")
                total += os.path.getsize(os.path.join(root, name))
                f.write(f'url = "{url}PC/{rel}"\noutput = "{dest}/{rel}"\n')
    return conf, dest, total


def time_curl(conf, dest):
    shutil.rmtree(dest, ignore_errors=True)
    t0 = time.perf_counter()
    subprocess.run(["curl", "-sS", "--no-progress-meter", "--fail", "--create-dirs", "--parallel", "--parallel-max", "3", "-K", conf], check=True)
    return time.perf_counter() - t0


def time_game(url):
    data = os.path.join(a.work, "device")
    shutil.rmtree(data, ignore_errors=True)
    p = subprocess.Popen([a.game, "--headless", "--frames", "100000000", "--data-dir", data, "--content-url", url],
                         stdout=subprocess.PIPE, stderr=subprocess.STDOUT)
    start = end = None
    tail, seen = [], []
    try:
        for line in p.stdout:
            now = time.perf_counter()
            tail = (tail + [line])[-20:]
            if start is None and START in line:
                start = now
            elif start is not None and END in line:
                end = now
                break
            if start is not None:
                seen += [f"{m.decode().strip()}={1000 * (now - start):.0f}" for m in PHASES if m in line and m not in b" ".join(x.encode() for x in seen)]
    finally:
        p.send_signal(signal.SIGTERM)
        try:
            p.wait(timeout=10)
        except subprocess.TimeoutExpired:
            p.kill()
            p.wait()
    if start is None or end is None:
        sys.exit("the game's patch did not finish:\n" + b"".join(tail).decode(errors="replace"))
    if a.phases:
        print("  game, ms after the patch start: " + " | ".join(seen))
    return end - start


build_if_missing(a.game, "src/Game")
build_if_missing(a.tool, "tools/ContentTool")
out = prepare()
server, url = serve(out)
try:
    conf, dest, total = curl_config(out, url)
    # One untimed run of each first: the server's files are then in the page cache, and both write over freshly freed
    # memory (a virtual machine's first touch of memory it had not used for a while costs far more than the writes).
    time_curl(conf, dest)
    time_game(url)
    curls, games = [], []
    for _ in range(a.runs):
        curls.append(time_curl(conf, dest))
        games.append(time_game(url))
        print(f"curl {curls[-1]:.3f} s  game {games[-1]:.3f} s  ratio {games[-1] / curls[-1]:.2f}", flush=True)
finally:
    server.terminate()
    server.wait()
    shutil.rmtree(os.path.join(a.work, "device"), ignore_errors=True)
    shutil.rmtree(os.path.join(a.work, "curl"), ignore_errors=True)
med = lambda v: sorted(v)[len(v) // 2]
ratios = sorted(g / c for g, c in zip(games, curls))
print(f"{total / 1e6:.0f} MB from {a.server}, {a.runs} runs: curl (3 in parallel) median {med(curls):.3f} s, "
      f"game's full patch median {med(games):.3f} s, ratio median {med(ratios):.2f} (min {ratios[0]:.2f}, max {ratios[-1]:.2f})")
