"""Writes hit.wav beside this script: the sample's hit sound, a 0.15 s knock that falls from
880 to 440 Hz and fades out, 22050 Hz mono 16-bit. Standard library only: python3 make_hit_wav.py"""
import math
import os
import struct
import wave

RATE = 22050
SECONDS = 0.15

frames, phase = [], 0.0
for i in range(int(RATE * SECONDS)):
    t = i / RATE
    phase += 2 * math.pi * (880 - 440 * t / SECONDS) / RATE
    loudness = 0.6 * math.exp(-t * 30) * min(1.0, i / 40)  # a soft start keeps the first sample from clicking
    frames.append(struct.pack("<h", int(32767 * loudness * math.sin(phase))))
with wave.open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "hit.wav"), "wb") as f:
    f.setnchannels(1)
    f.setsampwidth(2)
    f.setframerate(RATE)
    f.writeframes(b"".join(frames))
