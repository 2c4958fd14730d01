#!/usr/bin/env python3
"""Brings a trap room's dummy up to about a quarter of the window's height without moving anything on screen.

  reframe_idle.py content/scenes/IdleRoom1.scene.yml [more scenes...]

The trap rooms are seen by a camera at z = -24 looking along +z at the room's plane (z = 4). The room's pieces,
its slots, the dummy's drop point and the tutorial's icon point are drawn in towards the point the camera looks at,
(0, 3), by S in x and y (their box sizes too; depth is kept), and the camera's field of view narrows by the same
factor. Every room piece and slot then sits on the same pixels as before, so the slot faces, the tutorial's hands
and pointer scripts' presses on slots stay right, while the dummy and the traps, which keep their own size, show
1/S times as large. The room's physics is the room's shape at a smaller size: the slopes keep their angles.
Run it once per room: a second run would draw the room in again.
"""
import math, re, sys

S = 0.6209                    # tan(7.2 deg) / tan(11.5 deg): the view 23 deg -> 14.4 deg tall
CENTRE_Y = 3.0
OLD_FOV, NEW_FOV = 23, 14.4
KEEP = ("Main Camera", "Sun", "Sky", "Drag", "Control", "Hud")
NUM = r"-?\d+(?:\.\d+)?"


def fmt(v):
    s = f"{v:.3f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


def vec(text):
    return [float(t) for t in re.findall(NUM, text)]


def reframe(path):
    out, obj = [], None
    for line in open(path, encoding="utf-8").read().split("\n"):
        m = re.match(r"\s*- path: (.+)$", line)
        if m:
            obj = m.group(1).strip()
        moved = obj is not None and not any(obj == k or obj.startswith(k + "/") for k in KEEP)
        pm = re.match(r"(\s*)position: \[(.*)\](.*)$", line)
        sm = re.match(r"(\s*)size: \[(.*)\](.*)$", line)
        fm = re.match(r"(\s*)fieldOfView: (.*)$", line)
        if moved and pm:
            x, y, z = vec(pm.group(2))
            line = f"{pm.group(1)}position: [{fmt(x * S)}, {fmt(CENTRE_Y + (y - CENTRE_Y) * S)}, {fmt(z)}]{pm.group(3)}"
        elif moved and sm:
            x, y, z = vec(sm.group(2))
            line = f"{sm.group(1)}size: [{fmt(x * S)}, {fmt(y * S)}, {fmt(z)}]{sm.group(3)}"
        elif obj == "Main Camera" and fm:
            if float(fm.group(2)) != OLD_FOV:
                sys.exit(f"{path}: the camera's field of view is {fm.group(2)}, not {OLD_FOV}: already reframed?")
            line = f"{fm.group(1)}fieldOfView: {NEW_FOV}"
        out.append(line)
    open(path, "w", encoding="utf-8").write("\n".join(out))


if __name__ == "__main__":
    assert abs(S - math.tan(math.radians(NEW_FOV / 2)) / math.tan(math.radians(OLD_FOV / 2))) < 1e-4
    for p in sys.argv[1:]:
        reframe(p)
