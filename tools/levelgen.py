#!/usr/bin/env python3
"""Writes the level files of resources/Levels from short road descriptions.

A road is a string of tokens read like a walk: a number n is n straight pieces, R and L are a
right and a left curve (one cell each), C is a client pick-up and D its destination. Every road
begins with the Start piece at row 0, column 10 heading up the screen and ends with Finish.

Lanes are placed by the script: each lane crosses a straight piece of the road at right angles,
away from the Start, client and destination pieces, with its two ends in free cells on either
side. Its delays are fitted so that a lane's vehicles never come closer than its minimum delay:
(amount - 1) x maxDelay + minDelay <= length / speed.

Usage: tools/levelgen.py [--draw N]   (from the repository root; --draw prints level N as a map)
Check the result with the game's level check (--check-level resources/Levels/*.txt).
"""

import random
import sys
from pathlib import Path

START_ROW, START_COL = 0, 10
# Headings as rotation letters and the cell step (rows, columns) they make: B is up the screen,
# L is to the right (towards column 0), T down, R to the left.
STEP = {"B": (1, 0), "L": (0, -1), "T": (-1, 0), "R": (0, 1)}
RIGHT = {"B": "L", "L": "T", "T": "R", "R": "B"}
LEFT = {v: k for k, v in RIGHT.items()}

# One entry a level: the road (a description; ("winding", pieces, clients) for a road the script
# winds itself; ("spiral", description, clients) for a road whose clients the script spreads), then its lanes as (count, speed range, amount range, minDelay, maxDelay).
LEVELS = [
    # 1-3: a short road, gentle curves, one client, slow sparse lanes.
    ("8 C 5 R 3 L 10 D 4 L 3 R 8", (1, (1.2, 1.2), (1, 1), 3.0, 3.0)),
    ("6 L 3 R 6 C 4 R 3 L 8 D 5 L 2 R 6", (2, (1.2, 1.5), (1, 1), 3.0, 3.5)),
    ("5 C 6 R 4 L 3 L 4 R 6 D 4 R 3 L 7", (2, (1.4, 1.6), (1, 2), 2.5, 3.5)),
    # 4-9: longer roads winding every way, two or three clients, busier lanes.
    (("winding", 70, 2), (3, (1.4, 1.8), (1, 2), 2.5, 3.0)),
    (("winding", 76, 2), (3, (1.5, 2.0), (1, 2), 2.3, 3.0)),
    (("winding", 84, 2), (4, (1.6, 2.2), (1, 2), 2.2, 3.0)),
    (("winding", 90, 3), (4, (1.8, 2.4), (1, 2), 2.0, 2.8)),
    (("winding", 94, 3), (5, (1.8, 2.4), (2, 2), 2.0, 2.8)),
    (("winding", 100, 3), (5, (2.0, 2.5), (1, 2), 1.9, 2.6)),
    # 10: the avenue, one long straight crossed by many lanes.
    ("6 C 10 D 12 C 10 D 12 C 8 D 10", (10, (1.6, 3.0), (1, 2), 1.8, 2.6)),
    # 11-15: three clients, faster lanes.
    (("winding", 104, 3), (6, (2.0, 2.8), (1, 2), 1.8, 2.5)),
    (("winding", 108, 3), (6, (2.0, 2.8), (1, 2), 1.7, 2.5)),
    # 13: the zig-zag, a staircase to the left with lanes across its steps.
    ("4 C 2 L 2 R 2 L 2 R 2 L 2 R 2 L 2 R 3 D 2 L 2 R 2 L 2 R 2 L 2 R 3 C 2 L 2 R 2 L 2 R 2 L 2 R 3 D 4",
     (6, (1.8, 2.6), (1, 2), 1.8, 2.5)),
    (("winding", 112, 3), (7, (2.2, 3.0), (1, 2), 1.7, 2.4)),
    # 15: the spiral, winding inwards to the finish at its heart.
    (("spiral", "11 L 9 L 9 L 7 L 7 L 5 L 5 L 3 L 3", 3), (6, (1.8, 2.6), (1, 2), 1.8, 2.5)),
    # 16-19: four clients, more lanes, tighter gaps.
    (("winding", 108, 4), (7, (2.2, 3.0), (1, 3), 1.6, 2.3)),
    (("winding", 110, 4), (7, (2.2, 3.2), (1, 3), 1.6, 2.2)),
    (("winding", 112, 4), (8, (2.4, 3.2), (1, 3), 1.5, 2.2)),
    (("winding", 114, 4), (8, (2.4, 3.4), (1, 3), 1.5, 2.1)),
    # 20: the long avenue, faster and busier.
    ("5 C 8 D 10 C 8 D 10 C 8 D 10 C 8 D 8", (14, (2.0, 3.5), (1, 2), 1.4, 2.2)),
    # 21-25: long winding roads, fast lanes.
    (("winding", 116, 4), (9, (2.6, 3.5), (1, 3), 1.4, 2.0)),
    (("winding", 118, 4), (9, (2.6, 3.6), (1, 3), 1.4, 2.0)),
    # 23: the double zig-zag, right and up, then left and up.
    ("4 C 2 R 2 L 2 R 2 L 2 R 2 L 3 D 3 C 2 L 2 R 2 L 2 R 2 L 2 R 2 L 2 R 2 L 2 R 3 D 3 C 3 R 2 L 2 R 2 L 2 R 2 L 3 D 4 C 3 D 4",
     (9, (2.4, 3.4), (1, 2), 1.4, 2.0)),
    (("winding", 120, 4), (10, (2.8, 3.6), (1, 3), 1.3, 1.9)),
    # 25: the grand spiral.
    (("spiral", "15 L 15 L 13 L 12 L 10 L 9 L 7 L 6 L 4 L 3", 4), (9, (2.2, 3.2), (1, 2), 1.5, 2.0)),
    # 26-30: the hardest stages.
    (("winding", 122, 4), (11, (3.0, 3.8), (1, 3), 1.3, 1.8)),
    (("winding", 124, 4), (11, (3.0, 3.8), (1, 3), 1.25, 1.8)),
    (("winding", 126, 4), (12, (3.2, 4.0), (1, 3), 1.2, 1.8)),
    # 29: the gauntlet, a long avenue with lanes at nearly every other piece.
    ("4 C 9 D 10 C 9 D 10 C 9 D 10 C 9 D 8", (18, (2.4, 4.0), (1, 2), 1.2, 1.8)),
    (("winding", 128, 4), (13, (3.2, 4.0), (1, 3), 1.2, 1.7)),
]

# Room a winding road keeps: columns it may use left and right of the start, and the free cells it
# keeps between its loops so the loops read apart and lanes find room between them.
MIN_COL, MAX_COL = 1, 26


def winding(rng, pieces, clients):
    """A road that winds every way without touching itself: straights of 2 to 6 pieces, then a curve."""
    for _ in range(2000):
        road = try_winding(rng, pieces)
        if road:
            return with_clients(road, clients)
    raise SystemExit("no winding road found")


def try_winding(rng, pieces):
    row, col, heading = START_ROW, START_COL, "B"
    cells = [(row, col)]
    tokens = []
    tries = 0
    while len(cells) < pieces - 1:
        tries += 1
        if tries > 400:
            return None
        n = rng.randint(2, 6)
        turn = rng.choice("LR")
        step = []
        r, c, h = row, col, heading
        for _ in range(n + 1):
            r, c = r + STEP[h][0], c + STEP[h][1]
            step.append((r, c))
        h = RIGHT[h] if turn == "R" else LEFT[h]
        ahead = [(r + STEP[h][0] * k, c + STEP[h][1] * k) for k in range(1, 4)]
        if not all(clear(cell, cells + step[:i]) for i, cell in enumerate(step + ahead)):
            continue
        cells += step
        tokens += [str(n), turn]
        row, col, heading = r, c, h
    tokens.append("3")
    return tokens


def clear(cell, cells):
    """Free, inside the room, and no earlier road (but the last seven pieces) in the 5x5 around it."""
    r, c = cell
    if r < 0 or not MIN_COL <= c <= MAX_COL:
        return False
    recent = set(cells[-7:])
    return not any((r + dr, c + dc) in cells and (r + dr, c + dc) not in recent
                   for dr in range(-2, 3) for dc in range(-2, 3))


def with_clients(tokens, clients):
    """Turns evenly spaced straight pieces into pick-ups and drop-offs, pick-up first."""
    straights = []
    for i, t in enumerate(tokens):
        if t.isdigit():
            straights += [(i, k) for k in range(int(t))]
    stops = 2 * clients
    chosen = [straights[round((len(straights) - 1) * (s + 0.6) / (stops + 0.4))] for s in range(stops)]
    out = []
    for i, t in enumerate(tokens):
        if not t.isdigit():
            out.append(t)
            continue
        run = 0
        for k in range(int(t)):
            if (i, k) in chosen:
                if run:
                    out.append(str(run))
                out.append("CD"[chosen.index((i, k)) % 2])
                run = 0
            else:
                run += 1
        if run:
            out.append(str(run))
    return " ".join(out)


STOPS = ("Start", "Client", "Destination")


def walk(road):
    """The road's pieces as (row, column, template, rotation letter), in driving order."""
    row, col, heading = START_ROW, START_COL, "B"
    pieces = [(row, col, "Start", heading)]
    tokens = [("Straight", int(t)) if t.isdigit() else (t, 1) for t in road.split()]
    for token, count in tokens + [("Finish", 1)]:
        for _ in range(count):
            row, col = row + STEP[heading][0], col + STEP[heading][1]
            name = {"R": "Right", "L": "Left", "C": "Client", "D": "Destination"}.get(token, token)
            pieces.append((row, col, name, heading))
            if token == "R":
                heading = RIGHT[heading]
            elif token == "L":
                heading = LEFT[heading]
    cells = [(r, c) for r, c, _, _ in pieces]
    for (r, c) in cells:
        if r < 0 or c < 0:
            raise SystemExit(f"road leaves the grid at row {r}, column {c}: {road}")
    if len(set(cells)) != len(cells):
        dup = next(x for x in cells if cells.count(x) > 1)
        raise SystemExit(f"road crosses itself at {dup}: {road}")
    return pieces


def place_lanes(pieces, traffic, rng):
    count, (vmin, vmax), (amin, amax), min_delay, max_delay = traffic
    road = {(r, c): name for r, c, name, _ in pieces}
    stops = {cell for cell, name in road.items() if name in STOPS}
    near_stop = set()
    for i, (r, c, name, _) in enumerate(pieces):
        if name in STOPS:
            for j in range(max(0, i - 1), min(len(pieces), i + 2)):
                near_stop.add(j)
    candidates = [i for i, p in enumerate(pieces)
                  if p[2] == "Straight" and i >= 3 and i < len(pieces) - 1 and i not in near_stop]
    used, taken, lanes = set(), set(), []
    first, last = candidates[0], candidates[-1]
    for k in range(count):
        target = first + (last - first) * (k + 0.5) / count
        for i in sorted(candidates, key=lambda i: abs(i - target)):
            if i in used or any(abs(i - u) < 2 for u in used):
                continue
            lane = lane_at(pieces[i], road, stops, taken, rng)
            if lane:
                used.add(i)
                taken.update(lane[:2])
                lanes.append(lane + timing(lane, rng, vmin, vmax, amin, amax, min_delay, max_delay))
                break
        else:
            raise SystemExit(f"no room for lane {k + 1}")
    return lanes


def lane_at(piece, road, stops, taken, rng):
    """A lane across the piece: (start cell, end cell) in free cells with no stop piece on its way."""
    row, col, _, heading = piece
    dr, dc = STEP[RIGHT[heading]]
    sides = [rng.randint(3, 6), rng.randint(3, 6)]
    for grow in range(0, 6):
        for a in (sides[0] + grow, sides[0] - grow):
            for b in (sides[1] + grow, sides[1] - grow):
                if a < 2 or b < 2:
                    continue
                s = (row - dr * a, col - dc * a)
                e = (row + dr * b, col + dc * b)
                if min(s + e) < 0 or s in road or e in road or s in taken or e in taken:
                    continue
                way = [(row + dr * t, col + dc * t) for t in range(-a, b + 1)]
                if any(cell in stops for cell in way):
                    continue
                return (s, e) if rng.random() < 0.5 else (e, s)
    return None


def timing(lane, rng, vmin, vmax, amin, amax, min_delay, max_delay):
    (r0, c0), (r1, c1) = lane
    length = abs(r1 - r0) + abs(c1 - c0)
    speed = round(rng.uniform(vmin, vmax), 1)
    amount = rng.randint(amin, amax)
    round_time = length / speed
    while amount > 1 and (amount - 1) * max_delay + min_delay > round_time:
        fitted = (round_time - min_delay) / (amount - 1)
        if fitted >= min_delay:
            max_delay = int(fitted * 10) / 10
            if (amount - 1) * max_delay + min_delay <= round_time and max_delay >= min_delay:
                break
        amount -= 1
    return (speed, amount, min_delay, max(max_delay, min_delay))


# Changes made while playing the levels, kept here so that the script writes the shipped files: the
# first lane of some early levels runs slower, so that its traffic meets a driver who never brakes,
# level 15 lost a lane that ran along the road, and a lane of level 26 that did so starts nearer its
# crossing: (row, column) of its new start.
LANE_SPEEDS = {1: {1: 0.52}, 2: {1: 0.87}, 4: {1: 1.32}, 5: {1: 0.36}, 8: {1: 0.83}, 9: {1: 0.83}, 13: {1: 1.29}}
DROPPED_LANES = {15: {3}}
LANE_STARTS = {26: {3: (7, 21)}}


def number(value):
    return f"{value:g}"


def write(n, road, traffic, folder):
    rng = random.Random(n * 7919)
    if isinstance(road, tuple):
        kind, shape, clients = road
        road = winding(rng, shape, clients) if kind == "winding" else with_clients(shape.split() + ["1"], clients)
    pieces = walk(road)
    lanes = place_lanes(pieces, traffic, rng)
    cells = {}
    for index, (r, c, name, heading) in enumerate(pieces):
        cells[(r, c)] = f"{index} {name}_{heading}"
    # A dropped lane leaves its cells empty; the file keeps the size it had with them.
    reach = [cell for lane in lanes for cell in lane[:2]]
    lanes = [(index, lane) for index, lane in enumerate(lanes, start=1) if index not in DROPPED_LANES.get(n, ())]
    for index, ((s, e), (speed, amount, lo, hi)) in ((i, ((l[0], l[1]), l[2:])) for i, l in lanes):
        # Slowing a lane down only lengthens its round, so its fitted delays still hold.
        speed = LANE_SPEEDS.get(n, {}).get(index, speed)
        s = LANE_STARTS.get(n, {}).get(index, s)
        cells[s] = f"{index} ES-{number(speed)}-{amount}-{number(lo)}-{number(hi)}"
        cells[e] = f"{index} EE"
    rows = max(r for r, _ in [*cells, *reach]) + 1
    cols = max(c for _, c in [*cells, *reach]) + 1
    lines = [",".join(cells.get((r, c), "") for c in range(cols)) for r in range(rows)]
    (folder / f"level_{n}.txt").write_text("\n".join(lines) + "\n")
    clients = road.split().count("C")
    stage = len(pieces) / 3.5 + clients * 2 * 2.5
    return len(pieces), clients, len(lanes), stage, cells, rows, cols, road


def draw(cells, rows, cols):
    arrow = {"B": "^", "L": ">", "T": "v", "R": "<"}
    for r in reversed(range(rows)):
        line = ""
        for c in reversed(range(cols)):
            cell = cells.get((r, c), "")
            if "ES" in cell:
                line += "+"
            elif "EE" in cell:
                line += "x"
            elif cell:
                name, heading = cell.split(" ")[1].split("_")
                line += {"Client": "C", "Destination": "D", "Start": "S", "Finish": "F"}.get(name, arrow[heading])
            else:
                line += "."
        print(line)


def main():
    folder = Path("resources/Levels")
    folder.mkdir(parents=True, exist_ok=True)
    show = int(sys.argv[2]) if len(sys.argv) > 2 and sys.argv[1] == "--draw" else None
    for n, (road, traffic) in enumerate(LEVELS, start=1):
        tiles, clients, lanes, stage, cells, rows, cols, road = write(n, road, traffic, folder)
        print(f"level {n:2}: {tiles:3} pieces, {clients} clients, {lanes:2} lanes, about {stage:4.0f} s, {rows}x{cols} cells")
        if show == n:
            print(road)
            draw(cells, rows, cols)


if __name__ == "__main__":
    main()
