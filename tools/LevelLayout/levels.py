#!/usr/bin/env python3
"""Lays out the shipped levels from short hand-written descriptions.

Each course below is written by hand as a list of course pieces at chosen forward distances; the helpers only
turn a piece (a gate with a gap, a block in the middle, a pair of colour zones, a spinner) into obstacle
objects in the level format, in the order and with the keys the level editor writes. The courses are keyed by
the order they were designed in; ORDER at the end says which course each level number plays. Run it from the
repository root, then run the level checker (--verify-levels) to find and store the solutions of each level.

The swing's sides hang 2 units either side of its centre line (x = 0) and are 0.8 wide, so everything that
matters lies within x = -2.4 .. 2.4; the course strip is 10 wide, and pieces reach to its edges so that the
way round is never outside it.
"""
import json
import os
import sys

FINISH, SHORT_WALL, LONG_WALL, TALL_WALL, SMALL_BLOCK, LARGE_BLOCK, PILLAR, SPINNER, SWEEPER, BLUE, RED = range(1, 12)
EDGE = 5.0          # half the course strip
STRIP = 5.3         # where the kerbs end: nothing reaches beyond, turning parts included
LONG = 6.0          # a long wall's width at scale 1
ZONE_W, ZONE_L = 4.0, 6.0


def ob(kind, x, z, rot=0.0, scale=(1, 1, 1), rate=(0, 0, 0), pivot=(0, 0, 0)):
    return {
        "type": kind,
        "position": [r(x), r(z)],
        "rotation": [0, r(rot % 360), 0],
        "scale": [r(s) for s in scale],
        "rotationRate": [r(v) for v in rate],
        "rotationPivot": [r(v) for v in pivot],
    }


def r(v):
    v = round(float(v), 3)
    return int(v) if v == int(v) else v


def wall(x0, x1, z, kind=LONG_WALL):
    """A wall from x0 to x1 across the course (a long wall stretched to fit)."""
    width = x1 - x0
    return ob(kind, (x0 + x1) / 2, z, scale=(width / LONG if kind == LONG_WALL else width / 3.0, 1, 1))


def gate(z, gap, centre=0.0, kind=LONG_WALL):
    """Walls from both edges with a gap: only a swing turned along the course fits a narrow one."""
    return [wall(-EDGE, centre - gap / 2, z, kind), wall(centre + gap / 2, EDGE, z, kind)]


def half(z, side, inner=0.6, kind=LONG_WALL):
    """A wall from one edge (side -1 left, +1 right) to `inner` short of the centre line."""
    return [wall(inner, EDGE, z, kind)] if side > 0 else [wall(-EDGE, -inner, z, kind)]


def block(z, x=0.0, kind=LARGE_BLOCK, scale=1.0):
    """A block: the sides straddle one in the middle, so the swing must be across the course."""
    return [ob(kind, x, z, scale=(scale, 1, scale))]


def pillar(z, x=0.0):
    return [ob(PILLAR, x, z)]


def zones(z, left, right, length=1.0, inner=0.6):
    """Colour zones either side of the centre line: left and right are BLUE, RED or None."""
    out = []
    x = inner + ZONE_W / 2
    if left:
        out.append(ob(left, -x, z, scale=(1, 1, length)))
    if right:
        out.append(ob(right, x, z, scale=(1, 1, length)))
    return out


def zone(z, x, colour, width=1.0, length=1.0):
    return [ob(colour, x, z, scale=(width, 1, length))]


def spinner(z, x=0.0, rate=1.0, rot=0.0, length=1.0):
    """A blade 5 long about its middle (shortened to stay on the strip all the way round); rate in degrees per
    physics step (50 steps a second)."""
    length = min(length, (STRIP - abs(x) - 0.25) / 2.5)
    # Scaled alike along x and z, so that the turning blade keeps its shape.
    return [ob(SPINNER, x, z, rot=rot, scale=(length, 1, length), rate=(0, rate, 0))]


def sweeper(z, x, rate=1.0, rot=0.0, length=1.0):
    """An arm 4 long from its post (shortened to stay on the strip all the way round); rot 0 points it along +x."""
    length = min(length, (STRIP - abs(x) - 0.3) / 4.0)
    return [ob(SWEEPER, x, z, rot=rot, scale=(length, 1, length), rate=(0, rate, 0))]


def level(speed, rotation, length, *pieces, shift=0.0):
    """A level; `shift` seconds set every turning part ahead as if the course had run that much longer."""
    obstacles = [o for piece in pieces for o in piece]
    for o in obstacles:
        rate = o["rotationRate"][1]
        if rate:
            o["rotation"][1] = r((o["rotation"][1] + rate * 50 * shift) % 360)
    obstacles.append(ob(FINISH, 0, length))
    return {"obstacles": obstacles, "speedScalar": speed, "rotationScalar": rotation}


LEVELS = {
    # 1. Learn to turn: two wide gates, a pillar and a block to straighten up for, colour zones on the side
    #    each colour already rides on.
    1: level(1.0, 1.0, 60,
             gate(12, 2.1), pillar(24), gate(36, 2.1), block(48, kind=SMALL_BLOCK), zones(54, RED, BLUE)),
    # 2. Gates and blocks in turn, with room to turn between.
    2: level(1.0, 1.1, 64,
             gate(10, 1.9), block(20), gate(30, 1.9), block(40, kind=SMALL_BLOCK), gate(50, 1.9)),
    # 3. Walls from one side: lean away from each, the other way for the next.
    3: level(1.0, 1.1, 62,
             half(10, +1, 0.5), half(20, -1, 0.5), half(30, +1, 0.3), half(38, -1, 0.3), block(48), half(56, +1)),
    # 4. A slalom: pillars on the centre line and off it.
    4: level(1.05, 1.15, 66,
             pillar(10), pillar(16, 1.6), pillar(22, -1.6), gate(30, 1.8), pillar(38), pillar(42, 2.0), pillar(46, -2.0),
             gate(54, 1.8)),
    # 5. Narrower gates, sooner after the blocks.
    5: level(1.1, 1.2, 66,
             gate(10, 1.6), block(18), gate(26, 1.6), block(34), gate(42, 1.5), block(50), gate(58, 1.5)),
    # 6. Colour zones: ride them as the colours fall, then turn the swing round for swapped ones.
    6: level(1.0, 1.2, 66,
             zones(10, RED, BLUE), block(20), zones(32, BLUE, RED), block(42), zones(54, BLUE, RED)),
    # 7. Swap round, then back, with gates between.
    7: level(1.05, 1.25, 72,
             zones(12, BLUE, RED), gate(23, 1.8), zones(34, RED, BLUE), gate(46, 1.7), zones(58, BLUE, RED)),
    # 8. Half walls between swapped zones: the walls ask for the swing along the course, the zones for a way round.
    8: level(1.05, 1.25, 64,
             zones(12, BLUE, RED), half(20, +1, 0.4), zones(28, RED, BLUE), half(34, -1, 0.4), zones(44, BLUE, RED, 1.5),
             block(56)),
    # 9. A long straight: a corridor of gates to ride turned along the course, a block after it.
    9: level(1.1, 1.3, 66,
             gate(10, 1.55), gate(13, 1.55), gate(16, 1.55), block(26), gate(36, 1.5), gate(39, 1.5), gate(42, 1.5),
             block(52)),
    # 10. A spinner off to one side: cross it while its blade points along the course.
    10: level(1.0, 1.2, 56,
              spinner(14, 3.5, 1.0), spinner(30, -3.5, 1.0), gate(42, 1.8)),
    # 11. Spinners both sides at once.
    11: level(1.0, 1.2, 60,
              spinner(14, 3.4, 1.2), spinner(14, -3.4, -1.2), block(26), spinner(38, 3.4, -1.2, 90), spinner(38, -3.4, 1.2, 90),
              gate(50, 1.8)),
    # 12. A sweeper from the edge, then one from the other.
    12: level(1.0, 1.2, 56,
              sweeper(14, -2.8, 1.2), sweeper(28, 2.8, -1.2, 180), gate(42, 1.7)),
    # 13. A short spinner on the centre line to straddle between two to time; then the two alone.
    13: level(1.0, 1.3, 56,
              spinner(14, 0, 1.0, 25, length=0.45), spinner(14, 3.6, -1.0, -25), spinner(14, -3.6, 1.0, 25), gate(28, 1.7),
              spinner(40, 3.6, 1.0, 115), spinner(40, -3.6, -1.0, 65)),
    # 14. Sweepers from both edges in turn.
    14: level(1.05, 1.3, 62,
              sweeper(12, -2.8, 1.6), sweeper(20, 2.8, 1.6, 180), block(30), sweeper(40, -2.8, -1.6, 90),
              sweeper(48, 2.8, -1.6, 270)),
    # 15. Gates between spinners.
    15: level(1.05, 1.3, 66,
              gate(10, 1.6), spinner(20, 3.4, 1.3), gate(30, 1.6), spinner(40, -3.4, -1.3), gate(50, 1.5), block(58)),
    # 16. Swapped zones with a spinner at their edge.
    16: level(1.1, 1.3, 66,
              zones(12, BLUE, RED), spinner(22, 1.8, 1.6), zones(32, RED, BLUE), spinner(42, -1.8, -1.6), zones(54, BLUE, RED)),
    # 17. Sweepers from both edges at once, out of step.
    17: level(1.1, 1.35, 62,
              sweeper(14, -2.8, 1.3), sweeper(14, 2.8, 1.3, 90), block(26), sweeper(38, -2.8, -1.3, 45),
              sweeper(38, 2.8, -1.3, 225), gate(50, 1.6)),
    # 18. Slanted walls: a funnel to a narrow gap, then walls leaning the other way.
    18: level(1.1, 1.35, 64,
              [ob(LONG_WALL, -2.9, 12, 25, (0.75, 1, 1)), ob(LONG_WALL, 2.9, 12, -25, (0.75, 1, 1))], block(22),
              [ob(LONG_WALL, -2.5, 32, -20, (0.75, 1, 1)), ob(LONG_WALL, 3.2, 34, -20, (0.6, 1, 1))], pillar(42),
              [ob(LONG_WALL, 2.5, 50, 20, (0.75, 1, 1)), ob(LONG_WALL, -3.2, 52, 20, (0.6, 1, 1))]),
    # 19. A pillar forest, then zones to leave it by.
    19: level(1.15, 1.4, 62,
              pillar(10), pillar(13, 2.2), pillar(16, -2.2), pillar(19, 0.8), pillar(22, -0.8), pillar(26), zones(36, BLUE, RED),
              pillar(46, 2.0), pillar(46, -2.0), pillar(50), zones(56, RED, BLUE)),
    # 20. A tight corridor, then a swap.
    20: level(1.15, 1.4, 62,
              gate(10, 1.25), gate(12.5, 1.25), gate(15, 1.25), gate(17.5, 1.25), block(27), zones(38, BLUE, RED),
              gate(48, 1.25), gate(50.5, 1.25), block(58)),
    # 21. A gauntlet of spinners, side to side.
    21: level(1.15, 1.4, 64,
              spinner(10, 3.3, 1.4), spinner(18, -3.3, -1.4), spinner(26, 3.3, 1.4, 90), spinner(34, -3.3, -1.4, 90),
              spinner(42, 3.3, -1.4), spinner(50, -3.3, 1.4), gate(58, 1.6)),
    # 22. Sweepers guarding gates.
    22: level(1.2, 1.45, 64,
              gate(10, 1.6), sweeper(18, -2.8, 1.4), gate(26, 1.5), sweeper(34, 2.8, -1.4, 180), gate(42, 1.5),
              sweeper(50, -2.8, -1.4, 90), block(58)),
    # 23. Spinners turning over colour zones.
    23: level(1.2, 1.45, 66,
              zones(15, BLUE, RED, 1.3), spinner(15, 0, 1.0, length=0.5), block(26), zones(36, RED, BLUE, 1.3),
              spinner(36, 4.2, -1.2), spinner(36, -4.2, 1.2), gate(48, 1.5), zones(58, BLUE, RED)),
    # 24. Fast: wide gates and blocks, coming quickly.
    24: level(1.35, 1.5, 72,
              gate(10, 1.8), block(18), gate(26, 1.8), block(34), gate(42, 1.7), block(50), gate(58, 1.7), block(66)),
    # 25. Spinners in pairs, then a hub to straddle between two, faster.
    25: level(1.2, 1.5, 62,
              spinner(12, 3.6, -1.2, -30), spinner(12, -3.6, 1.2, 30), block(24),
              spinner(34, 0, -1.4, 10, length=0.5), spinner(34, 3.6, 1.2, 75), spinner(34, -3.6, -1.2, 15), gate(46, 1.5),
              spinner(56, 4.2, 1.3, 32.5), spinner(56, -4.2, 1.3, 32.5)),
    # 26. A bit of everything.
    26: level(1.25, 1.5, 68,
              gate(10, 1.5), zones(20, BLUE, RED), spinner(30, 3.4, 1.5), sweeper(40, -2.8, -1.5), gate(48, 1.4),
              zones(58, RED, BLUE), block(66, kind=SMALL_BLOCK)),
    # 27. Sweepers about posts near the centre line, sweeping the sides' paths.
    27: level(1.25, 1.55, 64,
              sweeper(14, 3.0, 1.0, 205), gate(24, 1.5), sweeper(34, -3.0, -1.0, -25), block(44),
              sweeper(54, 3.0, -1.2, 60), sweeper(54, -3.0, 1.2, 300)),
    # 28. Swaps under gates, fast.
    28: level(1.3, 1.6, 76,
              zones(15, BLUE, RED, 1.2), gate(15, 1.5), block(26), zones(36, RED, BLUE, 1.2), gate(36, 1.4), block(49),
              zones(60, BLUE, RED, 1.2), gate(60, 1.4), pillar(70)),
    # 29. Dense: spinners, sweepers and walls close together.
    29: level(1.3, 1.6, 66,
              gate(10, 1.4), spinner(17, 3.4, 1.6), spinner(17, -3.4, -1.6), block(25), sweeper(33, -2.8, 1.6),
              sweeper(33, 2.8, 1.6, 180), gate(41, 1.4), zones(49, BLUE, RED), spinner(49, 0, 1.2, length=0.5), gate(58, 1.35)),
    # 30. The finale: long and fast, every kind in turn.
    30: level(1.4, 1.7, 90,
              gate(10, 1.4), block(18), zones(27, BLUE, RED), spinner(36, 3.4, 1.7), spinner(36, -3.4, 1.7, 90),
              gate(45, 1.3), sweeper(53, -2.8, -1.7), sweeper(53, 2.8, 1.7, 0), block(61), zones(69, RED, BLUE),
              gate(76, 1.3), pillar(82, 1.8), pillar(82, -1.8), pillar(85)),
    # 31. Spinners over colour swaps: a short blade turns on the centre line of each swapped pair.
    31: level(1.1, 1.4, 62,
              zones(16, BLUE, RED, 1.3), spinner(16, 0, 1.0, length=0.5), gate(30, 1.6), zones(42, RED, BLUE, 1.3),
              spinner(42, 0, -1.0, length=0.5), block(54)),
    # 32. Sweepers through narrow gates: each arm sweeps the way out of a gate.
    32: level(1.1, 1.4, 60,
              gate(14, 1.6), sweeper(19, -2.8, 1.2), gate(28, 1.55), sweeper(33, 2.8, -1.2, 180), gate(42, 1.5), block(52)),
    # 33. A long fast run: every kind in turn, twice as far as a short level.
    33: level(1.4, 1.7, 110,
              gate(12, 1.5), block(20), zones(30, BLUE, RED), spinner(40, 3.4, 1.6), spinner(40, -3.4, 1.6, 90),
              gate(50, 1.45), sweeper(60, -2.8, -1.6), block(70), zones(80, RED, BLUE), gate(90, 1.4), pillar(98, 1.8),
              pillar(98, -1.8), pillar(102)),
    # 34. Swaps with spinners at their outer edges.
    34: level(1.15, 1.45, 60,
              zones(16, BLUE, RED, 1.2), spinner(16, 4.2, -1.2), spinner(16, -4.2, 1.2), block(28),
              zones(40, RED, BLUE, 1.2), spinner(40, 4.2, 1.2, 45), spinner(40, -4.2, -1.2, 45), gate(52, 1.5)),
    # 35. Gate pairs with a sweeper between them.
    35: level(1.2, 1.5, 62,
              gate(12, 1.45), gate(15, 1.45), sweeper(22, -2.8, 1.4), gate(30, 1.45), gate(33, 1.45),
              sweeper(40, 2.8, -1.4, 180), gate(48, 1.4), block(56)),
    # 36. A fast slalom of pillars.
    36: level(1.35, 1.65, 70,
              pillar(10), pillar(15, 1.8), pillar(20, -1.8), pillar(25), gate(33, 1.5), pillar(41, 2.0), pillar(41, -2.0),
              pillar(46), block(55), pillar(63, 1.6), pillar(63, -1.6)),
    # 37. Three swaps in a row, each with its own spinner.
    37: level(1.15, 1.5, 62,
              zones(16, BLUE, RED, 1.5), spinner(16, 0, 1.2, length=0.5), zones(30, RED, BLUE, 1.5),
              spinner(30, 0, -1.2, length=0.5), zones(44, BLUE, RED, 1.5), spinner(44, 0, 1.4, length=0.5), gate(56, 1.5)),
    # 38. Sweepers in pairs either side of the gates.
    38: level(1.2, 1.5, 64,
              gate(14, 1.6), sweeper(22, -2.8, 1.3), sweeper(22, 2.8, 1.3, 90), gate(30, 1.5), block(40),
              sweeper(50, -2.8, -1.3, 45), sweeper(50, 2.8, -1.3, 225), gate(58, 1.45)),
    # 39. A funnel to a narrow gap, then a spinner to time.
    39: level(1.2, 1.5, 62,
              [ob(LONG_WALL, -2.9, 12, 25, (0.75, 1, 1)), ob(LONG_WALL, 2.9, 12, -25, (0.75, 1, 1))], spinner(24, 3.4, 1.4),
              spinner(24, -3.4, -1.4), [ob(LONG_WALL, -2.5, 36, -20, (0.75, 1, 1)), ob(LONG_WALL, 3.2, 38, -20, (0.6, 1, 1))],
              block(48), gate(56, 1.45)),
    # 40. A long fast run with spinners over the swaps.
    40: level(1.45, 1.75, 118,
              gate(12, 1.5), zones(24, BLUE, RED), spinner(24, 0, 1.2, length=0.5), block(34), sweeper(44, -2.8, 1.6),
              gate(52, 1.45), zones(64, RED, BLUE), spinner(74, 3.4, -1.6), spinner(74, -3.4, 1.6), block(84), gate(94, 1.4),
              zones(106, BLUE, RED), pillar(112)),
    # 41. Half walls from alternate sides, quickly.
    41: level(1.35, 1.65, 64,
              half(10, +1, 0.3), half(16, -1, 0.3), half(22, +1, 0.2), half(28, -1, 0.2), block(36), half(44, +1, 0.2),
              half(50, -1, 0.2), gate(58, 1.45)),
    # 42. Hubs to straddle between two spinners, twice.
    42: level(1.2, 1.55, 58,
              spinner(14, 0, -1.2, 10, length=0.5), spinner(14, 3.6, 1.2, 75), spinner(14, -3.6, -1.2, 15), gate(26, 1.5),
              spinner(38, 0, 1.3, 0, length=0.5), spinner(38, 3.6, -1.3, 60), spinner(38, -3.6, 1.3, 30), gate(50, 1.45)),
    # 43. Sweepers through narrow gates, faster.
    43: level(1.35, 1.7, 62,
              gate(12, 1.45), sweeper(17, 2.8, 1.5, 180), gate(24, 1.4), sweeper(29, -2.8, -1.5), gate(36, 1.4),
              sweeper(41, 2.8, 1.5, 90), gate(48, 1.35), block(56)),
    # 44. Swaps between pillars.
    44: level(1.25, 1.55, 66,
              zones(14, BLUE, RED), pillar(24, 2.0), pillar(24, -2.0), pillar(28), zones(38, RED, BLUE), pillar(48),
              pillar(52, 2.2), pillar(52, -2.2), zones(60, BLUE, RED)),
    # 45. Long tight corridors.
    45: level(1.25, 1.55, 66,
              gate(10, 1.3), gate(12.5, 1.3), gate(15, 1.3), gate(17.5, 1.3), gate(20, 1.3), block(28), gate(38, 1.3),
              gate(40.5, 1.3), gate(43, 1.3), zones(52, BLUE, RED), gate(61, 1.3)),
    # 46. A swap under three spinners, then one under a single blade.
    46: level(1.25, 1.6, 60,
              zones(16, BLUE, RED, 1.3), spinner(16, 0, 1.2, length=0.5), spinner(16, 4.2, -1.2), spinner(16, -4.2, 1.2),
              block(28), zones(40, RED, BLUE, 1.3), spinner(40, 0, -1.3, length=0.5), gate(52, 1.4)),
    # 47. Sweepers close together from both edges and from near the middle.
    47: level(1.3, 1.6, 66,
              sweeper(12, -2.8, 1.5), sweeper(12, 2.8, 1.5, 180), gate(20, 1.45), sweeper(28, -2.8, -1.5, 90),
              sweeper(28, 2.8, -1.5, 270), block(36), sweeper(44, 3.0, 1.2, 205), sweeper(52, -3.0, -1.2, -25), gate(60, 1.4)),
    # 48. The longest fast run: a bit of everything, with little room between.
    48: level(1.5, 1.8, 130,
              gate(12, 1.45), block(20), zones(30, BLUE, RED), spinner(30, 0, 1.2, length=0.5), gate(40, 1.4),
              sweeper(48, -2.8, 1.7), sweeper(48, 2.8, 1.7, 180), block(58), zones(68, RED, BLUE), gate(78, 1.35),
              spinner(86, 3.4, 1.7), spinner(86, -3.4, -1.7), pillar(96), pillar(100, 2.0), pillar(100, -2.0),
              zones(110, BLUE, RED), gate(120, 1.35)),
    # 49. Swaps under narrow gates, with a sweeper between.
    49: level(1.3, 1.65, 72,
              zones(16, BLUE, RED, 1.2), gate(16, 1.4), sweeper(26, -2.8, 1.4), zones(38, RED, BLUE, 1.2), gate(38, 1.35),
              block(50), zones(62, BLUE, RED, 1.2), gate(62, 1.35)),
    # 50. A fast gauntlet of spinners.
    50: level(1.35, 1.65, 66,
              spinner(10, 3.3, 1.6), spinner(18, -3.3, -1.6), spinner(26, 3.3, 1.6, 90), spinner(34, -3.3, -1.6, 90),
              spinner(42, 3.3, -1.6), spinner(50, -3.3, 1.6), gate(58, 1.4)),
    # 51. Half walls with spinners beyond them.
    51: level(1.3, 1.6, 64,
              half(12, +1, 0.3), spinner(18, -3.4, 1.4), half(26, -1, 0.3), spinner(32, 3.4, -1.4), block(42),
              half(50, +1, 0.2), spinner(56, -3.4, 1.5)),
    # 52. Swaps with a sweeper across each.
    52: level(1.3, 1.65, 66,
              zones(16, BLUE, RED, 1.3), sweeper(22, -2.8, 1.4), zones(34, RED, BLUE, 1.3), sweeper(40, 2.8, -1.4, 180),
              zones(52, BLUE, RED, 1.3), gate(60, 1.35)),
    # 53. Narrow gates between spinners, fast.
    53: level(1.4, 1.7, 72,
              gate(10, 1.4), spinner(18, 3.4, 1.6), gate(26, 1.35), spinner(34, -3.4, -1.6), gate(42, 1.35),
              spinner(50, 3.4, 1.6, 90), gate(58, 1.35), block(66)),
    # 54. A long fast run of swaps and sweepers.
    54: level(1.5, 1.85, 120,
              zones(16, BLUE, RED), sweeper(24, -2.8, 1.6), gate(32, 1.4), zones(44, RED, BLUE), spinner(44, 0, 1.2, length=0.5),
              block(54), sweeper(62, 2.8, -1.6, 180), gate(70, 1.35), zones(82, BLUE, RED), spinner(92, 3.4, 1.7),
              spinner(92, -3.4, -1.7), gate(102, 1.3), block(112)),
    # 55. Pillars around the swaps, fast.
    55: level(1.4, 1.75, 68,
              pillar(10), pillar(14, 2.0), pillar(14, -2.0), zones(24, BLUE, RED), pillar(32), pillar(36, 1.8),
              pillar(36, -1.8), zones(46, RED, BLUE), pillar(54), pillar(58, 2.2), pillar(58, -2.2), block(64)),
    # 56. Sweepers through the tightest gates.
    56: level(1.4, 1.75, 64,
              gate(12, 1.35), sweeper(17, -2.8, 1.6), gate(24, 1.3), sweeper(29, 2.8, -1.6, 180), gate(36, 1.3),
              sweeper(41, -2.8, 1.6, 90), gate(48, 1.3), sweeper(53, 2.8, -1.6, 270), gate(60, 1.3)),
    # 57. Spinners over swaps, quickly one after another.
    57: level(1.4, 1.75, 64,
              zones(16, BLUE, RED, 1.4), spinner(16, 0, 1.4, length=0.5), zones(28, RED, BLUE, 1.4),
              spinner(28, 0, -1.4, length=0.5), zones(40, BLUE, RED, 1.4), spinner(40, 0, 1.5, length=0.5),
              zones(52, RED, BLUE, 1.4), spinner(52, 0, -1.5, length=0.5), gate(60, 1.35)),
    # 58. Everything close together, fast.
    58: level(1.45, 1.8, 70,
              gate(10, 1.35), spinner(17, 3.4, 1.7), spinner(17, -3.4, -1.7), block(25), sweeper(33, -2.8, 1.7),
              sweeper(33, 2.8, 1.7, 180), gate(41, 1.3), zones(50, BLUE, RED), spinner(50, 0, 1.3, length=0.5), gate(60, 1.3),
              pillar(66)),
    # 59. A long fast run through corridors and swaps.
    59: level(1.55, 1.9, 130,
              gate(12, 1.35), gate(14.5, 1.35), block(24), zones(36, BLUE, RED), gate(46, 1.3), gate(48.5, 1.3),
              sweeper(58, -2.8, 1.7), zones(70, RED, BLUE), spinner(70, 0, 1.3, length=0.5), block(80), gate(90, 1.3),
              spinner(98, 3.4, 1.8), spinner(98, -3.4, -1.8), zones(110, BLUE, RED), gate(120, 1.3)),
    # 60. The finale: the longest and fastest, every kind and every combination, and a needle's eye at the end.
    60: level(1.6, 1.95, 150,
              gate(12, 1.35), block(20), zones(30, BLUE, RED), spinner(30, 0, 1.3, length=0.5), gate(40, 1.3),
              sweeper(48, -2.8, -1.8), sweeper(48, 2.8, 1.8, 0), block(58), zones(70, RED, BLUE), spinner(70, 4.2, 1.4),
              spinner(70, -4.2, -1.4), gate(80, 1.3), gate(82.5, 1.3), sweeper(90, 2.8, -1.8, 180), gate(96, 1.3),
              zones(108, BLUE, RED), spinner(118, 3.4, 1.8), spinner(118, -3.4, 1.8, 90), pillar(128, 1.8), pillar(128, -1.8),
              pillar(132), gate(140, 1.06)),
}


# The order of play: the courses above by the checker's margin (the least over a level's variants), widest first,
# so that the levels grow steadily harder. After changing a course, run the checker and move it to its place.
ORDER = [
    1, 3, 6, 14, 51, 10, 11, 2, 12, 4, 17, 21, 25, 31, 38,
    39, 9, 15, 32, 7, 8, 24, 27, 26, 35, 41, 22, 34, 42, 18,
    50, 5, 40, 36, 46, 52, 16, 37, 49, 44, 54, 20, 53, 19, 56,
    57, 43, 47, 45, 28, 29, 13, 59, 48, 30, 33, 55, 58, 23, 60,
]


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join("src", "Verdigo.Game", "content", "levels")
    assert sorted(ORDER) == sorted(LEVELS), "every course is played exactly once"
    for n, course in enumerate(ORDER, 1):
        data = LEVELS[course]
        with open(os.path.join(out, "%d.json" % n), "w") as f:
            json.dump(data, f, indent=1)
            f.write("\n")


if __name__ == "__main__":
    main()
