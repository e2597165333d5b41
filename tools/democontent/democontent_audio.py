#!/usr/bin/env python3
"""Writes the sounds of the audio, cutscene and mini-game demo: a second music track, a looping wind
noise, three voice lines and a few effect sounds, all 16-bit mono WAV; and the scene's night theme, its
rain and the guard's greeting as OGG Vorbis (sox encodes them). Same script, same bytes."""
import math
import os
import struct
import tempfile

from democontent_files import ogg, out, wav

RATE = 22050


def frames(samples):
    return b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples)


def write(rel, samples):
    wav(out(rel), frames(samples), RATE)


def write_ogg(rel, samples):
    with tempfile.TemporaryDirectory() as tmp:
        src = os.path.join(tmp, "in.wav")
        wav(src, frames(samples), RATE)
        ogg(out(rel), src)


class Noise:
    """A fixed linear congruential generator, so the noise is the same on every run."""

    def __init__(self, seed):
        self.state = seed

    def next(self):
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return self.state / 0x3FFFFFFF - 1.0


def music_b():
    """Eight seconds of a minor arpeggio that loops (each note fades in and out)."""
    notes = [0, 3, 7, 10, 12, 10, 7, 3, -2, 2, 5, 9, 10, 9, 5, 2]
    beat = 0.5
    out = []
    for n in notes:
        freq = 262 * 2 ** (n / 12)
        for i in range(int(RATE * beat)):
            t = i / RATE
            env = math.sin(math.pi * t / beat) ** 2
            out.append(0.18 * env * (math.sin(2 * math.pi * freq * t) + 0.4 * math.sin(6 * math.pi * freq * t)))
    return out


def wind():
    """Six seconds of low-passed noise whose level swells; the ends cross-fade so it loops."""
    rnd = Noise(7)
    n = int(RATE * 6)
    raw, y = [], 0.0
    for i in range(n + RATE // 2):
        y += 0.02 * (rnd.next() - y)
        raw.append(y)
    out = []
    fade = RATE // 2
    for i in range(n):
        v = raw[i]
        if i < fade:
            # What follows the last sample fades into the first ones, so the loop has no seam.
            a = i / fade
            v = a * v + (1 - a) * raw[n + i]
        swell = 0.6 + 0.4 * math.sin(2 * math.pi * i / n)
        out.append(2.2 * v * swell)
    return out


def voice(pitches, seconds, vowel):
    """A sung vowel: a pulse train through two resonances, its pitch gliding through the given notes."""
    f1, f2 = vowel
    n = int(RATE * seconds)
    out, phase = [], 0.0
    r1 = r2 = (0.0, 0.0)
    for i in range(n):
        t = i / n
        k = min(len(pitches) - 2, int(t * (len(pitches) - 1)))
        local = t * (len(pitches) - 1) - k
        f0 = pitches[k] + (pitches[k + 1] - pitches[k]) * local
        phase += f0 / RATE
        src = 1.0 if phase % 1.0 < 0.08 else 0.0
        out.append(src)
    def resonate(x, f, bw):
        c = math.exp(-2 * math.pi * bw / RATE)
        b = 2 * c * math.cos(2 * math.pi * f / RATE)
        y1 = y2 = 0.0
        res = []
        for s in x:
            y = s + b * y1 - c * c * y2
            y2, y1 = y1, y
            res.append(y)
        return res
    a = resonate(out, f1, 90)
    b = resonate(out, f2, 120)
    mixed = [p + 0.6 * q for p, q in zip(a, b)]
    peak = max(abs(s) for s in mixed) or 1.0
    return [0.5 * s / peak * math.sin(math.pi * i / n) ** 0.5 for i, s in enumerate(mixed)]


def theme_night():
    """Twelve seconds of slow low chords (A minor, F, C, G), each swelling and fading, so it loops."""
    chords = [(110, 131, 165), (87, 110, 131), (131, 165, 196), (98, 123, 147)]
    span = 3.0
    out = []
    for chord in chords:
        for i in range(int(RATE * span)):
            t = i / RATE
            env = math.sin(math.pi * t / span) ** 2
            shimmer = 1 + 0.15 * math.sin(2 * math.pi * 0.5 * t)
            out.append(0.34 * env * shimmer * sum(math.sin(2 * math.pi * f * t) for f in chord) / len(chord))
    return out


def rain():
    """Six seconds of bright hiss with drops in it; the ends cross-fade so it loops."""
    rnd = Noise(19)
    n = int(RATE * 6)
    raw, y = [], 0.0
    for i in range(n + RATE // 2):
        y += 0.35 * (rnd.next() - y)
        raw.append(0.5 * y)
    drops = Noise(23)
    for k in range(90):
        start = int((drops.next() + 1) / 2 * (len(raw) - RATE // 20))
        freq = 1800 + 900 * drops.next()
        for i in range(RATE // 20):
            raw[start + i] += 0.25 * (1 - i / (RATE / 20)) ** 3 * math.sin(2 * math.pi * freq * i / RATE)
    fade = RATE // 2
    out = []
    for i in range(n):
        v = raw[i]
        if i < fade:
            a = i / fade
            v = a * v + (1 - a) * raw[n + i]
        out.append(v)
    return out


def dice_roll():
    """Eight clicks, closer together as the die settles."""
    rnd = Noise(3)
    n = int(RATE * 0.9)
    out = [0.0] * n
    t = 0.0
    for k in range(8):
        start = int(t * RATE)
        for i in range(int(RATE * 0.02)):
            if start + i < n:
                out[start + i] += 0.6 * rnd.next() * (1 - i / (RATE * 0.02))
        t += 0.16 * (0.8 ** k)
    return out


def chime():
    n = int(RATE * 1.2)
    return [0.3 * math.exp(-3 * i / RATE) * (math.sin(2 * math.pi * 880 * i / RATE) + 0.5 * math.sin(2 * math.pi * 1320 * i / RATE))
            for i in range(n)]


def whoosh():
    rnd = Noise(11)
    n = int(RATE * 0.8)
    out, y = [], 0.0
    for i in range(n):
        t = i / n
        y += (0.02 + 0.3 * t) * (rnd.next() - y)
        out.append(1.5 * y * math.sin(math.pi * t))
    return out


def tick(freq):
    n = int(RATE * 0.08)
    return [0.4 * (1 - i / n) ** 2 * math.sin(2 * math.pi * freq * i / RATE) for i in range(n)]


def buzz():
    n = int(RATE * 0.4)
    return [0.25 * (1 if (i * 140 // RATE) % 2 else -1) * (1 - i / n) for i in range(n)]


def main():
    write("Audios/Music/music_b.wav", music_b())
    write("Audios/Ambience/wind.wav", wind())
    write("Audios/Voice/voice_welcome.wav", voice([180, 220, 200, 160], 1.4, (700, 1200)))
    write("Audios/Voice/voice_well_done.wav", voice([220, 260, 300], 1.0, (400, 2000)))
    write("Audios/Voice/voice_try_again.wav", voice([200, 170, 150], 1.0, (500, 900)))
    write("Audios/SFX/dice_roll.wav", dice_roll())
    write("Audios/SFX/chime.wav", chime())
    write("Audios/SFX/whoosh.wav", whoosh())
    write("Audios/SFX/tick_a.wav", tick(1500))
    write("Audios/SFX/tick_b.wav", tick(1100))
    write("Audios/SFX/buzz.wav", buzz())
    write_ogg("Audios/Music/theme_night.ogg", theme_night())
    write_ogg("Audios/Ambience/rain.ogg", rain())
    write_ogg("Audios/Voice/voice_guard.ogg", voice([150, 190, 170, 200, 140], 1.6, (600, 1000)))


if __name__ == "__main__":
    main()
