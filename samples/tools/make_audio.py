#!/usr/bin/env python3
"""Synthesizes the sample game's music loops and sounds as 16-bit mono WAV files.

Run from the repository root:  python3 samples/tools/make_audio.py
Everything is computed from fixed seeds, so the files come out the same every time. No encoder is
needed; the game reads WAV as it reads Ogg.
"""
import math
import os
import random
import struct
import wave

RATE = 22050
CONTENT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "audio")


def write(path, samples):
    path = os.path.join(CONTENT, path)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", max(-32768, min(32767, int(round(s * 32767))))) for s in samples))
    print(path, len(samples) / RATE, "s")


def envelope(t, length, attack=0.01, release=0.08):
    if t < 0 or t >= length:
        return 0.0
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (length - t) / release) if release > 0 else 1.0
    return a * r


def loop(seconds, drone_hz, notes, note_len, voice):
    """A music loop: a drone whose cycles fit the loop exactly (no click where it wraps) and a melody."""
    n = int(seconds * RATE)
    drone = round(drone_hz * seconds) / seconds
    out = []
    for i in range(n):
        t = i / RATE
        s = 0.14 * math.sin(2 * math.pi * drone * t) + 0.05 * math.sin(2 * math.pi * 2 * drone * t)
        k = int(t / note_len)
        tn = t - k * note_len
        f = notes[k % len(notes)]
        if f:
            s += 0.22 * envelope(tn, note_len * 0.9, 0.01, note_len * 0.5) * voice(2 * math.pi * f * t)
        out.append(s)
    return out


def soft(phase):  # sine with a little second harmonic: the lobby's flute
    return math.sin(phase) + 0.3 * math.sin(2 * phase)


def reedy(phase):  # odd harmonics: the world's reed
    return math.sin(phase) + 0.33 * math.sin(3 * phase) + 0.2 * math.sin(5 * phase)


def note(name):
    names = {"C": -9, "C#": -8, "D": -7, "D#": -6, "E": -5, "F": -4, "F#": -3, "G": -2, "G#": -1, "A": 0, "A#": 1, "B": 2}
    if name == "-":
        return 0
    return 440.0 * 2 ** ((names[name[:-1]] + 12 * (int(name[-1]) - 4)) / 12)


def lobby():
    # C major pentatonic over a C drone, half-second notes, eight seconds
    melody = "E5 G5 A5 G5 E5 D5 C5 - D5 E5 G5 E5 D5 C5 D5 -".split()
    return loop(8.0, 130.81, [note(m) for m in melody], 0.5, soft)


def world():
    # F sharp pentatonic over an F sharp drone, quarter-second notes: busier, for the world
    melody = ("F#4 A#4 C#5 D#5 C#5 A#4 G#4 F#4 G#4 A#4 C#5 A#4 G#4 - F#4 - "
              "C#5 D#5 F#5 D#5 C#5 A#4 C#5 - A#4 G#4 F#4 G#4 A#4 - F#4 -").split()
    return loop(8.0, 92.5, [note(m) for m in melody], 0.25, reedy)


def shot():
    rnd = random.Random(3)
    n = int(0.28 * RATE)
    out, lp = [], 0.0
    for i in range(n):
        t = i / RATE
        noise = rnd.uniform(-1, 1)
        lp += (noise - lp) * (0.5 * math.exp(-t * 12) + 0.05)
        body = math.sin(2 * math.pi * (220 * math.exp(-t * 18) + 60) * t)
        out.append(0.8 * math.exp(-t * 14) * (0.7 * lp + 0.4 * body))
    return out


def hit():
    rnd = random.Random(5)
    n = int(0.2 * RATE)
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        phase += 2 * math.pi * (60 + 140 * math.exp(-t * 30)) / RATE
        out.append(0.9 * math.exp(-t * 20) * (math.sin(phase) + 0.25 * rnd.uniform(-1, 1) * math.exp(-t * 60)))
    return out


def coin():
    n = int(0.4 * RATE)
    out = []
    for i in range(n):
        t = i / RATE
        f = 987.77 if t < 0.07 else 1318.51
        tt = t if t < 0.07 else t - 0.07
        out.append(0.45 * math.exp(-tt * 9) * envelope(tt, 0.4, 0.003, 0.02) * (math.sin(2 * math.pi * f * t) + 0.2 * math.sin(4 * math.pi * f * t)))
    return out


def greet():
    """A short voice line: a pulse train at a speaking pitch through vowel formants ("a-o-i")."""
    length = 1.2
    n = int(length * RATE)
    vowels = [(0.0, (730, 1090, 2440)), (0.45, (570, 840, 2410)), (0.85, (270, 2290, 3010))]
    state = [[0.0, 0.0] for _ in range(3)]
    out, phase = [], 0.0
    for i in range(n):
        t = i / RATE
        pitch = 150 + 30 * math.sin(math.pi * t / length) - 25 * t
        phase += pitch / RATE
        source = 1.0 if phase >= 1.0 else 0.0
        phase -= int(phase)
        formants = vowels[0][1]
        for start, fs in vowels:
            if t >= start:
                formants = fs
        s = 0.0
        for k, f in enumerate(formants):
            r = math.exp(-math.pi * 90 / RATE)
            c = 2 * r * math.cos(2 * math.pi * f / RATE)
            y = source + c * state[k][0] - r * r * state[k][1]
            state[k][1], state[k][0] = state[k][0], y
            s += y * (1.0, 0.6, 0.3)[k]
        out.append(0.05 * s * envelope(t, length, 0.04, 0.15))
    peak = max(abs(x) for x in out)
    return [0.7 * x / peak for x in out]


if __name__ == "__main__":
    write("audio_bgm.ab/audio/bgm/lobby.wav", lobby())
    write("audio_bgm.ab/audio/bgm/world.wav", world())
    write("snd_audio.ab/audio/sound/shot.wav", shot())
    write("snd_audio.ab/audio/sound/hit.wav", hit())
    write("snd_audio.ab/audio/sound/coin.wav", coin())
    write("snd_audio.ab/voice/greet_tw.wav", greet())
