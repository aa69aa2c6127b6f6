#!/usr/bin/env python3
"""Draws the demo's opening film (6 seconds at 24 frames per second, 640x360): a dusk sky over two
ridges of hills drifting apart, stars coming out, the moon rising, then the game's name written in
light, letter by letter. Frames are drawn here (pure Python, raw RGB rows) and encoded with the ffmpeg
tool together with the film's theme from synth_sounds.py. Nothing is redrawn when the film is newer
than this tool and the theme.

    python3 content/tools/draw_film.py --out PATH.mp4
"""
import argparse
import math
import os
import random
import subprocess
import sys

W, H, FPS, SECONDS = 640, 360, 24, 6.0
HERE = os.path.dirname(os.path.abspath(__file__))

# 5x7 capitals for the title
GLYPHS = {
    "V": ["10001", "10001", "10001", "10001", "01010", "01010", "00100"],
    "Y": ["10001", "10001", "01010", "00100", "00100", "00100", "00100"],
    "X": ["10001", "01010", "00100", "00100", "00100", "01010", "10001"],
    "A": ["01110", "10001", "10001", "11111", "10001", "10001", "10001"],
    "R": ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
    "E": ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    "N": ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
    "H": ["10001", "10001", "10001", "11111", "10001", "10001", "10001"],
    "O": ["01110", "10001", "10001", "10001", "10001", "10001", "01110"],
    "S": ["01111", "10000", "10000", "01110", "00001", "00001", "11110"],
    "F": ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
    "T": ["11111", "00100", "00100", "00100", "00100", "00100", "00100"],
    "D": ["11110", "10001", "10001", "10001", "10001", "10001", "11110"],
    "U": ["10001", "10001", "10001", "10001", "10001", "10001", "01110"],
    "K": ["10001", "10010", "10100", "11000", "10100", "10010", "10001"],
    " ": ["00000"] * 7,
}


def lerp(a, b, k):
    return a + (b - a) * k


def mix(c1, c2, k):
    return tuple(int(lerp(c1[i], c2[i], k)) for i in range(3))


def ridge(width, base, amp, seed):
    rnd = random.Random(seed)
    waves = [(rnd.uniform(0.004, 0.02), rnd.uniform(0, 6.3), rnd.uniform(0.4, 1.0)) for _ in range(4)]
    out = []
    for x in range(width):
        y = sum(a * math.sin(f * x + p) for f, p, a in waves) / 2.6
        out.append(int(base - amp * y))
    return out


def sky_rows():
    top, mid, low = (18, 14, 48), (86, 42, 92), (236, 132, 86)
    rows = []
    for y in range(H):
        k = y / (H - 1)
        c = mix(top, mid, k / 0.55) if k < 0.55 else mix(mid, low, (k - 0.55) / 0.45)
        rows.append(bytes(c) * W)
    return rows


def layer_spans(heights, color, width):
    """Per row: the runs of columns at or below the ridge, and the layer's full row of colour."""
    spans = []
    for y in range(H):
        runs, start = [], None
        for x in range(width):
            inside = y >= heights[x]
            if inside and start is None:
                start = x
            elif not inside and start is not None:
                runs.append((start, x))
                start = None
        if start is not None:
            runs.append((start, width))
        spans.append(runs)
    return spans, bytes(color) * width


def paint(frame_rows, spans, row_bytes, shift, width):
    for y, runs in enumerate(spans):
        if not runs:
            continue
        row = frame_rows[y]
        for x0, x1 in runs:
            a, b = x0 - shift, x1 - shift
            if b <= 0 or a >= W:
                continue
            a, b = max(0, a), min(W, b)
            row[a * 3:b * 3] = row_bytes[(a + shift) * 3:(b + shift) * 3]


def disc(frame_rows, cx, cy, r, color, glow):
    for y in range(max(0, int(cy - r * 2.2)), min(H, int(cy + r * 2.2) + 1)):
        dy = y - cy
        row = frame_rows[y]
        reach = (r * 2.2) ** 2 - dy * dy
        if reach <= 0:
            continue
        half = int(math.sqrt(reach))
        for x in range(max(0, int(cx - half)), min(W, int(cx + half) + 1)):
            d = math.sqrt((x - cx) ** 2 + dy * dy)
            if d <= r:
                k = 1.0
            else:
                k = glow * max(0.0, 1 - (d - r) / (r * 1.2)) ** 2
            if k <= 0:
                continue
            i = x * 3
            for c in range(3):
                row[i + c] = min(255, int(row[i + c] + (color[c] - row[i + c]) * k))


def text(frame_rows, s, cx, y0, scale, color, shown):
    width = len(s) * 6 * scale - scale
    x = int(cx - width / 2)
    for n, ch in enumerate(s):
        g = GLYPHS.get(ch, GLYPHS[" "])
        k = max(0.0, min(1.0, shown - n))
        if k > 0:
            c = mix((60, 30, 70), color, k)
            px = bytes(c) * scale
            for gy, line in enumerate(g):
                for gx, bit in enumerate(line):
                    if bit != "1":
                        continue
                    xa = x + gx * scale
                    for yy in range(y0 + gy * scale, y0 + (gy + 1) * scale):
                        if 0 <= yy < H and 0 <= xa and xa + scale <= W:
                            frame_rows[yy][xa * 3:(xa + scale) * 3] = px
        x += 6 * scale


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--out", required=True)
    out = os.path.abspath(ap.parse_args().out)
    sounds = subprocess.run([sys.executable, os.path.join(HERE, "synth_sounds.py"), "--cached"], check=True,
                            stdout=subprocess.PIPE, text=True).stdout.strip().splitlines()[-1]
    theme = os.path.join(sounds, "film_theme.wav")
    if os.path.exists(out) and os.path.getmtime(out) >= max(os.path.getmtime(__file__), os.path.getmtime(theme)):
        return 0
    os.makedirs(os.path.dirname(out), exist_ok=True)

    random.seed(11)
    sky = sky_rows()
    far_w, near_w = W + 120, W + 240
    far, far_row = layer_spans(ridge(far_w, H * 0.70, 44, 3), (58, 34, 78), far_w)
    near, near_row = layer_spans(ridge(near_w, H * 0.86, 36, 5), (24, 14, 40), near_w)
    stars = [(random.randrange(W), random.randrange(int(H * 0.6)), random.uniform(0, 6.3), random.uniform(0.5, 1.0))
             for _ in range(140)]
    frames = int(SECONDS * FPS)
    tmp = out + ".tmp.mp4"
    enc = subprocess.Popen(
        ["ffmpeg", "-nostdin", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", f"{W}x{H}",
         "-r", str(FPS), "-i", "-", "-i", theme, "-vf", f"fade=in:0:10,fade=out:{frames - 14}:14",
         "-c:v", "libx264", "-preset", "medium", "-crf", "20", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "128k",
         "-shortest", "-movflags", "+faststart", tmp], stdin=subprocess.PIPE)
    for f in range(frames):
        t = f / FPS
        rows = [bytearray(r) for r in sky]
        night = min(1.0, t / 3.0)
        for sx, sy, ph, b in stars:
            k = night * b * (0.6 + 0.4 * math.sin(ph + t * 3))
            if k > 0.05:
                row = rows[sy]
                i = sx * 3
                for c in range(3):
                    row[i + c] = min(255, int(row[i + c] + (255 - row[i + c]) * k))
        disc(rows, W * 0.13, H * 0.70 - t * 16, 24, (255, 238, 200), 0.55)
        paint(rows, far, far_row, int(60 + t * 6), far_w)
        paint(rows, near, near_row, int(120 - t * 14), near_w)
        if t > 2.2:
            text(rows, "VYX ARENA", W / 2, 96, 7, (255, 214, 140), (t - 2.2) * 7)
        if t > 3.6:
            text(rows, "HEROES OF THE DUSK", W / 2, 170, 3, (255, 190, 150), (t - 3.6) * 14)
        enc.stdin.write(b"".join(rows))
    enc.stdin.close()
    if enc.wait() != 0:
        return 1
    os.replace(tmp, out)
    return 0


if __name__ == "__main__":
    sys.exit(main())
