#!/usr/bin/env python3
"""Moves a level laid out for the wide room (16 x 9.3 m inside, camera at z = -8.8) into the close room
(12 x 6.8 m inside, camera at z = -6.0), where the 1.8 m dummy stands a quarter of the window's height.

  reframe.py content/scenes/Level1.scene.yml [more scenes...]

It rewrites the scene file in place, line by line, so comments and layout stay as they are:
- the room's own pieces (camera, floor, ceiling, walls, backdrop, glass, drag surface, floor stripe) of a level
  that builds its room inline get the close room's numbers (those of templates/rooms/room.template.yml, which is
  the close room, so a level that copies a room template has its room already);
- every other object's world position is moved by a map per axis that keeps what sits against a wall, the floor
  or the ceiling where it was relative to that surface (a band of 1.5 m by each wall, 1 m above the floor and below
  the ceiling) and draws the middle of the room in towards the centre (x by 0.69, y by 0.66); children keep their
  offset where a parent is turned or scaled;
- boxes at least 2 m long along an axis (partitions, posts, platforms, no-grab zones) have both ends mapped, so a
  post standing on the floor still stands on it and a zone hanging from the ceiling still hangs from it; smaller
  things keep their size.
Traps keep their own size and reach, so after the move look at the level and adjust by eye where the room got
crowded. Run it once per level: a second run would draw the level in again.

  reframe.py --script content/scripts/NAME_win.input [more scripts...]

moves a pointer script made for the wide room along with its level: every press and move is taken back through
the wide camera (0, 4.4, -8.8) onto the room's z = 0 plane, moved by the same map and shown again through the close
camera; presses on the start button (640, 360) and on NEXT (640, 260) stay where they are. The physics of the
drawn-in room differs, so replay the script afterwards (--headless --dev --level N --seed 1 --input FILE) and
record it again where it no longer wins.
"""
import re, sys

OLD_WALL, NEW_WALL, WALL_BAND = 8.0, 6.0, 1.5
OLD_CEIL, NEW_CEIL, FLOOR_BAND, CEIL_BAND = 9.3, 6.8, 1.0, 1.0

CAMERA = [0, 3.35, -6.0]
ROOM = {  # path under the level (or under Room/) -> (position, size of its boxes)
    "Floor": ([0, -1, 0], [16, 2, 4]),
    "Ceiling": ([0, NEW_CEIL + 1, 0], [16, 2, 4]),
    "LeftWall": ([-(NEW_WALL + 1), 3.4, 0], [2, 10, 4]),
    "RightWall": ([NEW_WALL + 1, 3.4, 0], [2, 10, 4]),
    "Backdrop": ([0, 3.4, 1.55], [16, 10, 2]),
    "Glass": ([0, 3.4, -1.55], [16, 10, 2]),
    "DragSurface": ([0, 3.4, 0], [13.5, 7.6, 0.02]),
    "FloorEdge": ([0, 0.01, -0.5], [12, 0.04, 0.08]),
}
UNTOUCHED = ("Sun", "Sky", "Cursor", "Input", "Control", "Level", "Room/Decor", "Room/Sun", "Room/Sky")


def fx(x):
    inner = OLD_WALL - WALL_BAND
    if abs(x) >= inner:
        return x - (OLD_WALL - NEW_WALL) * (1 if x > 0 else -1)
    return x * (NEW_WALL - WALL_BAND) / inner


def fy(y):
    top_old, top_new = OLD_CEIL - CEIL_BAND, NEW_CEIL - CEIL_BAND
    if y <= FLOOR_BAND:
        return y
    if y >= top_old:
        return y - (OLD_CEIL - NEW_CEIL)
    return FLOOR_BAND + (y - FLOOR_BAND) * (top_new - FLOOR_BAND) / (top_old - FLOOR_BAND)


VEC = re.compile(r"^(\s*)(position|size): \[([^\]]*)\](.*)$")


def num(s):
    v = round(s, 3)
    return str(int(v)) if v == int(v) else f"{v:g}"


def vec(v):
    return "[" + ", ".join(num(c) for c in v) + "]"


def parse(lines):
    """Objects by path: index of the position line, the local position, turned/scaled, and the box size lines."""
    objs, order, cur = {}, [], None
    for i, line in enumerate(lines):
        m = re.match(r"^  - path: (.+?)\s*$", line)
        if m:
            cur = {"path": m.group(1), "pos": None, "pos_line": None, "turned": False, "sizes": [], "template": None}
            objs[cur["path"]] = cur
            order.append(cur)
            continue
        if cur is None or re.match(r"^\S", line):
            cur = None if re.match(r"^\S", line) else cur
            continue
        m = re.match(r"^    (rotation|scale): ", line)
        if m:
            cur["turned"] = True
        m = re.match(r"^    template: (\S+)", line)
        if m:
            cur["template"] = (i, m.group(1))
        m = VEC.match(line)
        if m and m.group(2) == "position" and len(m.group(1)) == 4:
            cur["pos"] = [float(c) for c in m.group(3).split(",")]
            cur["pos_line"] = i
        elif m and m.group(2) == "size" and len(m.group(1)) == 8:
            cur["sizes"].append(i)
    return objs, order


def ancestors(path, objs):
    parts = path.split("/")
    return [objs[p] for p in ("/".join(parts[:k]) for k in range(1, len(parts))) if p in objs]


def world(o, objs):
    w = list(o["pos"] or [0, 0, 0])
    for a in ancestors(o["path"], objs):
        if a["pos"]:
            w = [w[k] + a["pos"][k] for k in range(3)]
    return w


def set_vec(lines, i, v):
    m = VEC.match(lines[i])
    lines[i] = f"{m.group(1)}{m.group(2)}: {vec(v)}{m.group(4)}"


def reframe(text):
    lines = text.split("\n")
    objs, order = parse(lines)
    new_world = {}
    for o in order:
        path = o["path"]
        name = path[5:] if path.startswith("Room/") else path
        if name == "Main Camera" and o["pos_line"] is not None:
            set_vec(lines, o["pos_line"], CAMERA)
            continue
        if path.startswith("Room/") and name in ROOM:
            pos, size = ROOM[name]
            if o["pos_line"] is not None:
                set_vec(lines, o["pos_line"], pos)
            for i in o["sizes"]:
                set_vec(lines, i, size)
            continue
        if o["pos_line"] is None or path in UNTOUCHED or path.split("/")[0] in UNTOUCHED or path.startswith("Room/Decor"):
            continue
        anc = ancestors(path, objs)
        if any(a["turned"] for a in anc):
            continue
        w = world(o, objs)
        size = None
        if o["sizes"] and not o["turned"]:
            size = [float(c) for c in VEC.match(lines[o["sizes"][0]]).group(3).split(",")]
        nw, nsize = list(w), list(size) if size else None
        for k, f in ((0, fx), (1, fy)):
            if size and size[k] >= 2:
                lo, hi = f(w[k] - size[k] / 2), f(w[k] + size[k] / 2)
                nw[k], nsize[k] = (lo + hi) / 2, hi - lo
            else:
                nw[k] = f(w[k])
        new_world[path] = nw
        parent = next((a for a in reversed(anc) if a["pos"]), None)
        pw = new_world.get(parent["path"], world(parent, objs)) if parent else [0, 0, 0]
        set_vec(lines, o["pos_line"], [nw[k] - pw[k] for k in range(3)])
        if nsize:
            for i in o["sizes"]:
                old = [float(c) for c in VEC.match(lines[i]).group(3).split(",")]
                if old == size:
                    set_vec(lines, i, nsize)
    return "\n".join(lines)


PX = 360 / 0.5773502691896258  # pixels per unit of tan at 60 degrees vertical, 720 px high
UI_PRESSES = {(640, 360), (640, 260)}


def move_script(text):
    out = []
    for line in text.split("\n"):
        p = line.split()
        if line.startswith("#") or len(p) != 4 or p[1] not in ("down", "move", "up") or (int(p[2]), int(p[3])) in UI_PRESSES:
            out.append(line)
            continue
        x, y = (float(p[2]) - 640) * 8.8 / PX, 4.4 + (float(p[3]) - 360) * 8.8 / PX
        nx, ny = fx(x), fy(y)
        out.append(f"{p[0]} {p[1]} {round(640 + PX * nx / -CAMERA[2])} {round(360 + PX * (ny - CAMERA[1]) / -CAMERA[2])}")
    return "\n".join(out)


if __name__ == "__main__":
    if sys.argv[1:2] == ["--script"]:
        for p in sys.argv[2:]:
            with open(p) as f:
                t = f.read()
            with open(p, "w") as f:
                f.write(move_script(t))
            print("moved", p)
        sys.exit(0)
    for p in sys.argv[1:]:
        with open(p) as f:
            t = f.read()
        with open(p, "w") as f:
            f.write(reframe(t))
        print("reframed", p)
