#!/usr/bin/env python3
"""Finds the horns in the sound a session's games played (bash scripts/session-run.sh with MW_SESSION_AUDIO=1).

For every "Sound Horn started on ..." line that a game logged (MW_AUDIO_TRACE=1), looks in that game's recording
(OUT/WHO/audio.raw: 44.1 kHz, 16-bit little-endian stereo, whose first samples came about the time in
OUT/WHO/audio.start; the search spans a second either side for what the sound server buffers) for the tenth of a second
loudest at the horn's two tones, and sets it against the recording's usual level at those tones.

    python3 scripts/session-horns.py OUT
"""
import datetime
import math
import os
import re
import struct
import sys

RATE = 44100
TONES = (415.0, 495.0)  # the car horn's two tones
LINE = re.compile(r"Sound Horn started on (.+?), heard at gain ([0-9.]+).*, at (\d\d):(\d\d):(\d\d)\.(\d\d\d) UTC")


def tone_level(mono, start, count):
    """Root mean square of the horn's tones (Goertzel) over count samples from start, relative to full scale."""
    chunk = mono[max(0, start):max(0, start + count)]
    if not chunk:
        return 0.0
    total = 0.0
    for f in TONES:
        k = 2.0 * math.cos(2.0 * math.pi * f / RATE)
        s1 = s2 = 0.0
        for x in chunk:
            s1, s2 = x + k * s1 - s2, s1
        power = s1 * s1 + s2 * s2 - k * s1 * s2
        total += math.sqrt(max(power, 0.0)) * 2.0 / len(chunk)
    return total


def main(out):
    found = 0
    for who in sorted(os.listdir(out)):
        folder = os.path.join(out, who)
        raw, start, log = (os.path.join(folder, n) for n in ("audio.raw", "audio.start", "log.txt"))
        if not (os.path.isfile(raw) and os.path.isfile(start) and os.path.isfile(log)):
            continue
        t0 = float(open(start).read().strip())
        data = open(raw, "rb").read()
        n = len(data) // 4
        frames = struct.unpack("<%dh" % (n * 2), data[: n * 4])
        mono = [(frames[2 * i] + frames[2 * i + 1]) / 65536.0 for i in range(n)]
        day = datetime.datetime.fromtimestamp(t0, datetime.timezone.utc).date()
        windows = sorted(tone_level(mono, a, RATE // 10) for a in range(0, max(0, n - RATE // 10), RATE // 2))
        usual = windows[len(windows) // 2] if windows else 0.0
        print(f"{who}: {n / RATE:.1f} s recorded, loudest sample {max((abs(x) for x in frames), default=0) / 32768:.3f} of full scale")
        for line in open(log, encoding="utf-8", errors="replace"):
            m = LINE.search(line)
            if not m:
                continue
            h, mi, s, ms = (int(g) for g in m.groups()[2:])
            when = datetime.datetime(day.year, day.month, day.day, h, mi, s, ms * 1000, tzinfo=datetime.timezone.utc).timestamp()
            at = int((when - t0) * RATE)
            step = RATE // 10
            level, best = max((tone_level(mono, a, step), a) for a in range(at - RATE, at + RATE, step))
            ratio = level / usual if usual > 0 else float("inf")
            loudest = max((abs(x) for x in mono[max(0, best):max(0, best + step)]), default=0.0)
            print(f"  horn on {m.group(1)} (gain {m.group(2)}), logged {at / RATE:.2f} s into the recording: loudest at its tones "
                  f"{(best - at) / RATE:+.1f} s from there, level {level:.4f} against the usual {usual:.4f} ({ratio:.0f}x), loudest sample {loudest:.3f}")
            found += 1
    if found == 0:
        print("no horn was logged (run with MW_SESSION_AUDIO=1)")
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1] if len(sys.argv) > 1 else "/tmp/session-run"))
