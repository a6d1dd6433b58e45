#!/usr/bin/env python3
"""Synthesises the sample game's sounds (no recordings, no downloads) and the Ogg test fixture.

Writes content/Assets/Export/Sounds/{Click,Open,Close,Coin}.wav, Ambience.ogg (a loop that
joins without a click) and tests/Engine.Tests/Audio/Fixtures/Tone.ogg. The Ogg files need the
ffmpeg program with libvorbis (Debian's ffmpeg package). Output is deterministic for the WAVs;
rerun after changing a recipe and commit the files.
"""
import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
SOUNDS = os.path.join(ROOT, "content", "Assets", "Export", "Sounds")
FIXTURES = os.path.join(ROOT, "tests", "Engine.Tests", "Audio", "Fixtures")


def write_wav(path, samples, rate, channels=1):
    with wave.open(path, "wb") as w:
        w.setnchannels(channels)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples))


def envelope(i, n, attack, release):
    a = min(1.0, i / max(1, attack))
    r = min(1.0, (n - i) / max(1, release))
    return a * r


def click(rate=22050):
    n = 1102  # 50 ms
    rnd = random.Random(1)
    out = []
    for i in range(n):
        t = i / rate
        body = math.sin(2 * math.pi * 1800 * t) * math.exp(-t * 90)
        tick = (rnd.random() * 2 - 1) * math.exp(-t * 400)
        out.append(0.55 * body + 0.25 * tick)
    return out


def sweep(f0, f1, seconds, rate=44100):
    n = int(seconds * rate)
    out, phase = [], 0.0
    for i in range(n):
        f = f0 + (f1 - f0) * i / n
        phase += 2 * math.pi * f / rate
        tone = math.sin(phase) + 0.3 * math.sin(2 * phase)
        out.append(0.35 * tone * envelope(i, n, rate * 0.01, rate * 0.06))
    return out


def coin(rate=44100):
    out = []
    for f, seconds in ((988, 0.07), (1319, 0.22)):  # B5 then E6
        n = int(seconds * rate)
        for i in range(n):
            t = i / rate
            s = 1 if math.sin(2 * math.pi * f * t) >= 0 else -1
            out.append(0.18 * s * math.exp(-t * 9) * envelope(i, n, 40, rate * 0.02))
    return out


def ambience(rate=22050, seconds=4.0):
    # Wind from low-passed noise and a soft drone whose periods divide the loop length,
    # crossfaded over the seam so the loop repeats without a click.
    n = int(rate * seconds)
    rnd = random.Random(7)
    fade = int(rate * 0.5)
    raw, low = [], 0.0
    for i in range(n + fade):
        low += 0.02 * ((rnd.random() * 2 - 1) - low)
        t = i / rate
        gust = 0.6 + 0.4 * math.sin(2 * math.pi * t / seconds)
        drone = 0.08 * math.sin(2 * math.pi * 110 * t) + 0.05 * math.sin(2 * math.pi * 165 * t)
        raw.append(2.2 * low * gust + drone)
    out = raw[:n]
    for i in range(fade):
        k = i / fade
        out[i] = raw[n + i] * (1 - k) + raw[i] * k
    return out


def tone(rate=22050, seconds=0.25):
    n = int(rate * seconds)
    return [0.5 * math.sin(2 * math.pi * 440 * i / rate) * envelope(i, n, 100, 100) for i in range(n)]


def write_ogg(path, samples, rate):
    ffmpeg = shutil.which("ffmpeg")
    if not ffmpeg:
        sys.exit("make-sounds: the ffmpeg program is needed for the Ogg files (apt-get install ffmpeg)")
    with tempfile.TemporaryDirectory() as tmp:
        src = os.path.join(tmp, "in.wav")
        write_wav(src, samples, rate)
        # An argument list, no shell; bit-exact flags keep the output stable between runs.
        subprocess.run([ffmpeg, "-hide_banner", "-loglevel", "error", "-y", "-i", src, "-c:a", "libvorbis",
                        "-q:a", "3", "-fflags", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1", path],
                       check=True)


def main():
    os.makedirs(SOUNDS, exist_ok=True)
    os.makedirs(FIXTURES, exist_ok=True)
    write_wav(os.path.join(SOUNDS, "Click.wav"), click(), 22050)
    write_wav(os.path.join(SOUNDS, "Open.wav"), sweep(440, 880, 0.18), 44100)
    write_wav(os.path.join(SOUNDS, "Close.wav"), sweep(880, 440, 0.18), 44100)
    write_wav(os.path.join(SOUNDS, "Coin.wav"), coin(), 44100)
    write_ogg(os.path.join(SOUNDS, "Ambience.ogg"), ambience(), 22050)
    write_ogg(os.path.join(FIXTURES, "Tone.ogg"), tone(), 22050)
    print("make-sounds: wrote", SOUNDS, "and", FIXTURES)


if __name__ == "__main__":
    main()
