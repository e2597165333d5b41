#!/usr/bin/env python3
"""Finds in a recording of the demo (scripts/demo-recording.sh) what its log says played, and in which
order: each theme between the log's theme changes, the cutscene's music, the voice lines, the clicks of
the pressed buttons and the rain of the next weather. It judges by pitch (the amplitude of the clip's own
notes, Hann-windowed Goertzel filters) and level against the seconds just before each event, at the
times the log and the presses were stamped. Prints one line per event and a closing line; exits 1 when
something is missing or out of order.

usage: demo-recording-check.py OUT   (the folder demo-recording.sh wrote)"""
import math
import os
import re
import struct
import sys

RATE = 8000
FRAME = 0.2  # seconds a filter looks at
HOP = 0.1

# The demo's clips, as tools/democontent/make-demo-content.py and democontent_audio.py make them.
DAY = [330 * 2 ** (n / 12) for n in (-3, 0, 2, 4, 7, 9, 12)]
NIGHT = [87, 98, 110, 123, 131, 147, 165, 196]
CUTSCENE = [262 * 2 ** (n / 12) for n in (-2, 0, 2, 3, 5, 7, 9, 10, 12)]
# The press's click (660 Hz), a button's tick (1100 Hz), a window's chime (880 and 1320 Hz).
UI = [660, 880, 1100, 1320]
# The voices' formant region, between the themes' notes and their overtones.
VOICE = [770, 800, 870, 920, 950, 1030, 1060, 1160, 1200]
RAIN = [2500, 2700, 3100, 3300]


def load(out):
    with open(os.path.join(out, "recording.raw"), "rb") as f:
        data = f.read()
    n = len(data) // 4
    samples = struct.unpack("<%df" % n, data[:n * 4])
    t0 = float(open(os.path.join(out, "recording.t0")).read())
    return samples, t0


def spectrum(samples, freqs):
    """Per hop, the amplitude of each frequency over the frame that starts there."""
    size, hop = int(FRAME * RATE), int(HOP * RATE)
    window = [0.5 - 0.5 * math.cos(2 * math.pi * i / (size - 1)) for i in range(size)]
    coeffs = [2 * math.cos(2 * math.pi * f / RATE) for f in freqs]
    rows = []
    for start in range(0, len(samples) - size, hop):
        seg = [s * w for s, w in zip(samples[start:start + size], window)]
        row = []
        for c in coeffs:
            q1 = q2 = 0.0
            for x in seg:
                q1, q2 = c * q1 - q2 + x, q1
            row.append(math.sqrt(max(q1 * q1 + q2 * q2 - c * q1 * q2, 0.0)) * 4 / size)
        rows.append(row)
    return rows


def level(rows, lo, hi, pick=max):
    """The frames' values between lo and hi seconds, each frame reduced by pick."""
    a, b = max(0, int(lo / HOP)), min(len(rows), int(hi / HOP))
    return [pick(r) for r in rows[a:b]]


def median(v):
    v = sorted(v)
    return v[len(v) // 2] if v else 0.0


def mean(v):
    return sum(v) / len(v) if v else 0.0


def read_log(out, t0):
    lines = []
    for raw in open(os.path.join(out, "game.log"), encoding="utf-8", errors="replace"):
        stamp, _, text = raw.rstrip("\n").partition(" ")
        lines.append((float(stamp) - t0, text))
    actions = []
    for raw in open(os.path.join(out, "actions.log")):
        stamp, _, text = raw.rstrip("\n").partition(" ")
        actions.append((float(stamp) - t0, text))
    return lines, actions


def main(out):
    samples, t0 = load(out)
    length = len(samples) / RATE
    lines, actions = read_log(out, t0)
    bands = {"day": DAY, "night": NIGHT, "cutscene": CUTSCENE, "ui": UI, "voice": VOICE, "rain": RAIN}
    rows = {name: spectrum(samples, freqs) for name, freqs in bands.items()}
    events, failures = [], []

    def rise(name, lo, hi, before, need, pick=max):
        """Where in [lo, hi] the band first stands need times above its median over the seconds before."""
        ref = median(level(rows[name], lo - before, lo, pick)) or 1e-9
        vals = level(rows[name], lo, hi, pick)
        peak = max(vals) if vals else 0.0
        for i, v in enumerate(vals):
            if v >= need * ref:
                return lo + i * HOP, peak / ref
        return None, peak / ref

    def expect(what, at, name, lo, hi, before=2.0, need=3.0, pick=max):
        found, ratio = rise(name, at + lo, at + hi, before, need, pick)
        events.append((at, what, found, ratio, True))
        if found is None:
            failures.append(f"{what} (log {at:.1f} s): not heard ({ratio:.1f}x the level before)")

    # Theme changes: the log's line, then the new theme's notes above the other's once its fade is done.
    # The demo starts on the day theme; the last change before the recording holds at its start.
    themes = [(-10.0, "day")]
    for t, text in lines:
        m = re.match(r"Demo sound: the (day|night) theme", text)
        if text.startswith("Demo sound: the cutscene's music"):
            m = (t, "cutscene")
        elif m:
            m = (t, m.group(1))
        if m and t < length:
            if t <= 0:
                themes = []
            themes.append(m)
    seen = set()
    for i, (t, theme) in enumerate(themes):
        end = themes[i + 1][0] if i + 1 < len(themes) else length
        lo = max(0.0, t + 3.5)
        if end - lo < 1.5:
            continue
        score = {k: mean(level(rows[k], lo, end)) for k in ("day", "night", "cutscene")}
        best = max(score, key=score.get)
        seen.add(best)
        what = f"the {theme} theme" if theme != "cutscene" else "the cutscene's music"
        events.append((t, what, lo if best == theme else None, score[theme] / max(1e-9, max(v for k, v in score.items() if k != theme)), False))
        if best != theme:
            failures.append(f"{what} (log {t:.1f} s): the {best} notes are stronger from {lo:.1f} to {end:.1f} s")

    # Presses: the log line each should bring, and the UI sounds (the press's click, the button's tick,
    # the window's chime) between the press and a moment after that line.
    for t, text in actions:
        if t >= length:
            continue
        what, _, pattern = text.partition(" => ")
        line = next((lt for lt, lx in lines if t <= lt <= t + 5 and lx.startswith(pattern)), None)
        if line is None:
            events.append((t, what, None, 0.0, True))
            failures.append(f"{what} ({t:.1f} s): the game did not take it (no '{pattern}' within 5 s)")
        elif what.startswith("click"):
            expect(f"the UI sounds of {what[6:]}", t, "ui", 0.0, line - t + 0.6, need=3.0)
    # Voice lines: the puzzle's "not yet" and the cutscene's voice track, 4.2 s into the cutscene.
    for t, text in lines:
        if text.startswith("Demo games: Not yet") and t < length:
            expect("the voice line 'try again'", t, "voice", -0.2, 1.2, need=3.0, pick=mean)
        if text.startswith("Demo games: Cutscene playing") and t + 5 < length:
            expect("the cutscene's voice line", t + 4.2, "voice", -0.3, 1.5, need=3.0, pick=mean)
        if re.match(r"Demo sound: \S*rain\.ogg", text) and t + 4 < length:
            expect("the rain", t, "rain", 0.0, 4.0, before=3.0, need=3.0, pick=mean)

    events.sort(key=lambda e: e[0])
    for at, what, found, ratio, _ in events:
        where = f"heard from {found:5.1f} s" if found is not None else "NOT HEARD      "
        print(f"{at:6.1f} s  {where}  {ratio:5.1f}x  {what}")
    heard = [e for e in events if e[2] is not None]
    # One-shot sounds in the log's order (a theme is judged over its whole stretch instead).
    shots = [e for e in heard if e[4]]
    for a, b in zip(shots, shots[1:]):
        if b[2] < a[2] - 0.5:
            failures.append(f"{b[1]} was heard before {a[1]}, though the log has it after")
    if not {"day", "night"} <= seen:
        failures.append("the recording does not hold both themes")
    for f in failures:
        print("MISSING: " + f)
    print(f"demo recording: {length:.0f} s, {len(heard)} of {len(events)} events heard"
          + ("" if failures else ", in the log's order"))
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
