#!/usr/bin/env bash
# The window's frame CPU in a level against a bare raylib program drawing the same meshes: the game
# records one frame of level 1's 3D draws (VORN_DRAW_RECORD), bench/DrawPeer draws that frame
# every frame, both in a 450x800 window at 60 fps on one virtual display. The cost a frame is the
# slope between a short and a long run (start-up and loading cancel), of the main thread's CPU
# and of the whole process's; game and peer runs alternate, medians over the rounds.
# Usage: bench/window-draw.sh [rounds] [short-frames] [long-frames]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
short=${2:-240}
long=${3:-840}
dotnet build -c Release src/Vorn.Game -v q -nologo >/dev/null
dotnet build -c Release bench/DrawPeer -v q -nologo >/dev/null
data=$(mktemp -d)
Xvfb :98 -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$data"' EXIT
sleep 1
export DISPLAY=:98
game=src/Vorn.Game/bin/Release/net10.0/Vorn.Game
peer=bench/DrawPeer/bin/Release/net10.0/DrawPeer
VORN_DRAW_RECORD="$data/frame.vdrw" VORN_DRAW_RECORD_FRAME=300 "$game" --level 1 --frames 400 --data-dir "$data/rec" >/dev/null 2>&1
[ -s "$data/frame.vdrw" ] || { echo "the game wrote no recording" >&2; exit 1; }
python3 - "$rounds" "$short" "$long" "$game" "$peer" "$data" <<'PY'
import os, subprocess, sys, time, statistics
rounds, short, long_ = int(sys.argv[1]), int(sys.argv[2]), int(sys.argv[3])
game, peer, data = sys.argv[4], sys.argv[5], sys.argv[6]
tick = os.sysconf("SC_CLK_TCK")

def run(cmd):
    # main thread CPU polled from /proc (the thread's own ticks, last reading before it ends);
    # the whole process's CPU from the kernel's account of the child
    p = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    last = 0.0
    stat = f"/proc/{p.pid}/task/{p.pid}/stat"
    while True:
        try:
            with open(stat) as f:
                fields = f.read().rsplit(")", 1)[1].split()
            last = (int(fields[11]) + int(fields[12])) / tick
        except (OSError, IndexError, ValueError):
            pass
        pid, status, ru = os.wait4(p.pid, os.WNOHANG)
        if pid:
            if status != 0:
                sys.exit(f"{cmd[0]} failed ({status})")
            return last, ru.ru_utime + ru.ru_stime
        time.sleep(0.005)

def game_run(n):
    return run([game, "--level", "1", "--frames", str(n), "--data-dir", os.path.join(data, f"g{n}")])

def peer_run(n):
    return run([peer, os.path.join(data, "frame.vdrw"), str(n)])

res = {"peer": ([], []), "game": ([], [])}
span = long_ - short
for r in range(rounds):
    order = [("peer", peer_run), ("game", game_run)] if r % 2 == 0 else [("game", game_run), ("peer", peer_run)]
    for name, f in order:
        t1, p1 = f(short)
        t2, p2 = f(long_)
        res[name][0].append((t2 - t1) / span * 1000)
        res[name][1].append((p2 - p1) / span * 1000)

def show(label, xs):
    return f"{label}: median {statistics.median(xs):.3f} ms (spread {min(xs):.3f}-{max(xs):.3f})"

for name, label in (("peer", "draw peer"), ("game", "game level")):
    th, pr = res[name]
    print(f"{label:11s} main thread {show('', th)[2:]}; process {show('', pr)[2:]}")
pt, pp = statistics.median(res["peer"][0]), statistics.median(res["peer"][1])
gt, gp = statistics.median(res["game"][0]), statistics.median(res["game"][1])
pairs = sorted(g / p for g, p in zip(res["game"][0], res["peer"][0]) if p > 0)
print(f"ratio main thread: {gt / pt:.2f}x (rounds {pairs[0]:.2f}-{pairs[-1]:.2f}); process: {gp / pp:.2f}x" if pt > 0 and pairs else "ratio: -")
PY
