#!/usr/bin/env python3
"""Writes a pointer script (content/scripts/*.input) from a route of world points, and can check it.

The level camera of the close room sits at (0, 3.35, -6.0) looking along +z with a 60 degree vertical field of
view, so a point (x, y) in the room's z = 0 plane shows at pixel (640 + 623.5 x / 6, 360 + 623.5 (y - 3.35) / 6)
of the 1280x720 window, counted from the bottom-left as the scripts count them.

  playscript.py OUT.input --header "what the play does" --level N  \
      --route "1.55:5,0.7 2.3:1,1.5 6:1,1.5 ..." [--next 12.0] [--check]

The route is time:x,y points (seconds since launch, metres); the pointer is pressed at the first point (grab
the dummy by its chest, about 0.7 m above the floor at rest), moved every 1/60 s along straight lines between
the points, and released at the last; "|" between two routes lets go and grabs again where the next one starts. The start button is pressed at 0.516 s; NEXT on the win panel at --next
seconds (default: 1.5 s after the release). --check replays the script in the headless game with --seed 1 and
a save at level N and prints the frame the level was won, or fails.
"""
import argparse, os, re, subprocess, sys, tempfile, textwrap

F = 360 / 0.5773502691896258  # pixels per unit of tan at 60 degrees vertical


CAM_Y, CAM_DEPTH = 3.35, 6.0  # the close room's camera (templates/rooms/room.template.yml)


def screen(x, y):
    return round(640 + F * x / CAM_DEPTH), round(360 + F * (y - CAM_Y) / CAM_DEPTH)


def build(route, next_at, header, level):
    lines = [f"# {w}" for h in header.split("\n") for w in textwrap.wrap(h, 112)]
    lines.insert(1, f"# 1280x720 window, pixels from the bottom-left, seconds since launch; run with --seed 1 and a save at level {level}.")
    ev = ["0.516 down 640 360", "0.533 up 640 360"]
    t = 0.0
    for grab in route.split("|"):
        pts = []
        for tok in grab.split():
            tt, xy = tok.split(":")
            x, y = xy.split(",")
            pts.append((float(tt), float(x), float(y)))
        t0, x0, y0 = pts[0]
        ev.append(f"{t0:.3f} down {screen(x0, y0)[0]} {screen(x0, y0)[1]}")
        t = t0
        for (ta, xa, ya), (tb, xb, yb) in zip(pts, pts[1:]):
            while t + 1 / 60 <= tb + 1e-9:
                t += 1 / 60
                k = (t - ta) / (tb - ta) if tb > ta else 1
                sx, sy = screen(xa + (xb - xa) * k, ya + (yb - ya) * k)
                ev.append(f"{t:.3f} move {sx} {sy}")
        tl, xl, yl = pts[-1]
        sx, sy = screen(xl, yl)
        t += 0.017
        ev.append(f"{t:.3f} up {sx} {sy}")
    n = next_at if next_at else t + 1.5
    ev += [f"{n:.3f} down 640 260", f"{n + 0.016:.3f} up 640 260"]
    # drop consecutive identical moves so held stretches stay short
    out, last = [], None
    for e in ev:
        parts = e.split()
        key = (parts[1], parts[2], parts[3])
        if parts[1] == "move" and key == last:
            continue
        out.append(e)
        last = key
    return "\n".join(lines + out) + "\n", n


def check(path, level, frames):
    dll = os.path.join(os.path.dirname(__file__), "..", "src", "Desktop", "bin", "Debug", "net10.0", "TrapDummy.Desktop.dll")
    with tempfile.TemporaryDirectory() as d:
        r = subprocess.run(["dotnet", dll, "--headless", "--dev", "--level", str(level), "--seed", "1", "--frames", str(frames),
                            "--input", path, "--data-dir", d], capture_output=True, text=True, env={k: v for k, v in os.environ.items() if k != "DISPLAY"})
    won = re.search(r"\[frame (\d+)\] analytics: event level_complete", r.stdout)
    loaded = re.findall(r'Scene "(\w+)" loaded', r.stdout)
    errors = [l for l in r.stdout.splitlines() if "error:" in l]
    return won.group(1) if won else None, loaded, errors, r.stdout + r.stderr


if __name__ == "__main__":
    a = argparse.ArgumentParser()
    a.add_argument("out")
    a.add_argument("--header", required=True)
    a.add_argument("--level", type=int, required=True)
    a.add_argument("--route", required=True)
    a.add_argument("--next", type=float)
    a.add_argument("--check", action="store_true")
    o = a.parse_args()
    text, n = build(o.route, o.next, o.header, o.level)
    with open(o.out, "w") as f:
        f.write(text)
    if o.check:
        won, loaded, errors, log = check(o.out, o.level, int(n * 60) + 200)
        print(f"won at frame {won}; scenes {loaded}; errors {errors}")
        if not won:
            print(log[-3000:])
            sys.exit(1)
