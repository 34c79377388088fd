"""Synthesises the short sounds of the Tide Match game as 16-bit mono WAV files.

    python3 tools/tidematch-art/sounds.py

The WAVs are committed; run this only to change them.
"""
import math
import os
import random
import struct
import wave

RATE = 22050
FOLDER = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", "..", "content", "tidematch", "Assets",
                                      "allres", "audio"))


def tone(freq, seconds, volume=0.5, attack=0.005, decay=None, shape="sine", slide=0.0):
    n = int(RATE * seconds)
    decay = decay or seconds
    out = []
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = freq + slide * t / seconds
        phase += 2 * math.pi * f / RATE
        if shape == "sine":
            v = math.sin(phase) + 0.25 * math.sin(2 * phase)
        else:  # a soft square
            v = math.tanh(3 * math.sin(phase))
        env = min(1.0, t / attack) * math.exp(-t / decay * 3.0)
        out.append(v * env * volume)
    return out


def noise_sweep(seconds, volume=0.3):
    random.seed(7)
    n = int(RATE * seconds)
    out, low = [], 0.0
    for i in range(n):
        t = i / n
        k = 0.05 + 0.5 * t  # opening filter: a swish
        low += k * (random.uniform(-1, 1) - low)
        out.append(low * volume * math.sin(math.pi * t))
    return out


def seq(*parts, gap=0.0):
    out = []
    for p in parts:
        out.extend(p)
        out.extend([0.0] * int(RATE * gap))
    return out


def mixdown(*tracks):
    n = max(len(t) for t in tracks)
    return [sum(t[i] for t in tracks if i < len(t)) for i in range(n)]


def save(name, samples):
    os.makedirs(FOLDER, exist_ok=True)
    with wave.open(os.path.join(FOLDER, name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


def main():
    save("button", tone(880, 0.07, 0.35, decay=0.05))
    save("flip", mixdown(noise_sweep(0.14, 0.5), tone(520, 0.1, 0.12, slide=300)))
    save("pair", seq(tone(784, 0.09, 0.4), tone(1175, 0.22, 0.4)))
    save("miss", tone(220, 0.28, 0.35, shape="square", slide=-90))
    save("coin", seq(tone(1319, 0.06, 0.35), tone(1760, 0.2, 0.35)))
    save("win", seq(*(tone(f, 0.13, 0.4) for f in (523, 659, 784)), tone(1047, 0.45, 0.45)))
    save("loss", seq(*(tone(f, 0.18, 0.35, shape="square") for f in (392, 330)), tone(262, 0.5, 0.35, shape="square")))


if __name__ == "__main__":
    main()
