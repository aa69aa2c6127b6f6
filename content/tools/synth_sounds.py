#!/usr/bin/env python3
"""Synthesises the demo's music and sound effects (no recorded audio): a calm lobby loop, a battle loop
in two layers that play in step, the UI and battle effects, and the opening film's theme. Pure Python:
wavetable oscillators with envelopes, a little noise, a stereo echo. Effects are written as 16-bit WAV;
music is encoded to Ogg Vorbis with the ffmpeg tool. Loops are seamless: tails that run past the end
wrap to the start.

    python3 content/tools/synth_sounds.py --out DIR
    python3 content/tools/synth_sounds.py --cached   # makes them once per version of this tool, prints the folder

The cached folder is $VYX_SYNTH_CACHE (default ${XDG_CACHE_HOME:-~/.cache}/VyxShell-synth) + a digest of this
file, filled under a temporary name and renamed into place, so builds running side by side share it.
"""
import argparse
import hashlib
import math
import os
import random
import struct
import subprocess
import sys

SR = 44100
TBL = 4096
MASK = TBL - 1


def table(partials):
    """One cycle of a sum of harmonics [(n, amp), ...], normalised to peak 1."""
    t = [0.0] * TBL
    for n, a in partials:
        w = 2 * math.pi * n / TBL
        for i in range(TBL):
            t[i] += a * math.sin(w * i)
    peak = max(abs(x) for x in t) or 1.0
    return [x / peak for x in t]


SINE = table([(1, 1.0)])
SOFT = table([(1, 1.0), (2, 0.22), (3, 0.08), (4, 0.03)])
MARIMBA = table([(1, 1.0), (4, 0.18), (10, 0.03)])
SAW = table([(n, 1.0 / n) for n in range(1, 14)])
MELLOW_SAW = table([(n, 1.0 / (n * n) ** 0.8) for n in range(1, 10)])
SQUARE = table([(n, 1.0 / n ** 1.4) for n in range(1, 12, 2)])
BRASS = table([(1, 1.0), (2, 0.7), (3, 0.5), (4, 0.3), (5, 0.2), (6, 0.12), (7, 0.06)])

NOTE = {"C": 0, "C#": 1, "Db": 1, "D": 2, "D#": 3, "Eb": 3, "E": 4, "F": 5, "F#": 6, "Gb": 6, "G": 7,
        "G#": 8, "Ab": 8, "A": 9, "A#": 10, "Bb": 10, "B": 11}


def hz(name):
    """'A4' -> 440.0"""
    pitch, octave = name[:-1], int(name[-1])
    return 440.0 * 2 ** ((NOTE[pitch] + 12 * (octave - 4) - 9) / 12)


class Track:
    """A stereo buffer; with wrap=True notes running past the end continue at the start (a loop)."""

    def __init__(self, seconds, wrap=False):
        self.n = int(seconds * SR)
        self.l = [0.0] * self.n
        self.r = [0.0] * self.n
        self.wrap = wrap

    def note(self, t, dur, freq, tbl=SOFT, amp=0.2, attack=0.005, release=0.05, decay=None, pan=0.0,
             detune=0.0, glide=1.0, vibrato=0.0):
        """A note from t for dur seconds (plus its release). decay: exponential time constant while held."""
        st = int(t * SR)
        held = int(dur * SR)
        rel = int(release * SR)
        total = held + rel
        gl = amp * math.cos((pan + 1) * math.pi / 4)
        gr = amp * math.sin((pan + 1) * math.pi / 4)
        att = max(1, int(attack * SR))
        inc = freq * (2 ** (detune / 1200)) * TBL / SR
        ginc = (glide ** (1.0 / max(1, held))) if glide != 1.0 else 1.0
        kdec = math.exp(-1.0 / (decay * SR)) if decay else 1.0
        krel = math.exp(-5.0 / max(1, rel))
        ph = random.random() * TBL
        env = 0.0
        lev = 1.0
        L, R, n, wrap = self.l, self.r, self.n, self.wrap
        vib_w = 2 * math.pi * 5.5 / SR
        for i in range(total):
            if i < att:
                env = i / att
            elif i < held:
                lev *= kdec
                env = lev
            else:
                env *= krel
            k = st + i
            if k >= n:
                if not wrap:
                    break
                k -= n
            s = tbl[int(ph) & MASK] * env
            L[k] += s * gl
            R[k] += s * gr
            if vibrato:
                ph += inc * (1 + vibrato * math.sin(vib_w * i))
            else:
                ph += inc
            inc *= ginc

    def noise(self, t, dur, amp=0.2, decay=0.05, lowpass=0.5, highpass=False, pan=0.0):
        st = int(t * SR)
        total = int(dur * SR)
        gl = amp * math.cos((pan + 1) * math.pi / 4)
        gr = amp * math.sin((pan + 1) * math.pi / 4)
        k = math.exp(-1.0 / (decay * SR))
        env = 1.0
        y = 0.0
        prev = 0.0
        L, R, n = self.l, self.r, self.n
        rnd = random.random
        for i in range(total):
            x = rnd() * 2 - 1
            y += lowpass * (x - y)
            s = (y - prev) if highpass else y
            prev = y
            j = st + i
            if j >= n:
                if not self.wrap:
                    break
                j -= n
            L[j] += s * env * gl
            R[j] += s * env * gr
            env *= k

    def echo(self, delay, feedback=0.3, mix=0.25, tone=0.35):
        """Ping-pong echo with a darkening feedback path (wrapping for loops: two passes settle it)."""
        d = int(delay * SR)
        L, R, n = self.l, self.r, self.n
        bl = [0.0] * n
        br = [0.0] * n
        yl = yr = 0.0
        for _ in range(2 if self.wrap else 1):
            for i in range(n):
                j = i - d
                if j < 0:
                    if not self.wrap:
                        continue
                    j += n
                # left echo feeds right and back
                yl += tone * ((L[j] + br[j] * feedback) - yl)
                yr += tone * ((R[j] + bl[j] * feedback) - yr)
                bl[i] = yr
                br[i] = yl
        for i in range(n):
            L[i] += bl[i] * mix
            R[i] += br[i] * mix

    def normalise(self, peak=0.7):
        m = max(max(abs(x) for x in self.l), max(abs(x) for x in self.r)) or 1.0
        g = peak / m
        self.l = [x * g for x in self.l]
        self.r = [x * g for x in self.r]

    def fade_edges(self, ms=3):
        if self.wrap:
            return
        k = int(ms * SR / 1000)
        for i in range(min(k, self.n)):
            g = i / k
            self.l[i] *= g
            self.r[i] *= g
            self.l[-1 - i] *= g
            self.r[-1 - i] *= g

    def write_wav(self, path, mono=False):
        frames = []
        if mono:
            for i in range(self.n):
                frames.append(max(-32767, min(32767, int((self.l[i] + self.r[i]) * 0.5 * 32767))))
            ch = 1
        else:
            for i in range(self.n):
                frames.append(max(-32767, min(32767, int(self.l[i] * 32767))))
                frames.append(max(-32767, min(32767, int(self.r[i] * 32767))))
            ch = 2
        data = struct.pack("<%dh" % len(frames), *frames)
        hdr = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE" + b"fmt " + struct.pack(
            "<IHHIIHH", 16, 1, ch, SR, SR * ch * 2, ch * 2, 16) + b"data" + struct.pack("<I", len(data))
        tmp = path + ".tmp"
        with open(tmp, "wb") as f:
            f.write(hdr + data)
        os.replace(tmp, path)


# ---------------------------------------------------------------- music

def lobby():
    """Calm lobby loop: D major, 76 bpm, 8 bars of pad, bass, marimba arpeggio and a bell melody."""
    beat = 60 / 76
    bar = 4 * beat
    chords = [["D3", "F#3", "A3", "C#4"], ["B2", "D3", "F#3", "A3"], ["G2", "B2", "D3", "F#3"], ["A2", "C#3", "E3", "A3"],
              ["D3", "F#3", "A3", "C#4"], ["F#2", "A2", "C#3", "E3"], ["G2", "B2", "D3", "F#3"], ["A2", "D3", "E3", "G3"]]
    roots = ["D2", "B1", "G1", "A1", "D2", "F#1", "G1", "A1"]
    t = Track(8 * bar, wrap=True)
    for b, ch in enumerate(chords):
        t0 = b * bar
        for k, nname in enumerate(ch):
            f = hz(nname)
            pan = -0.5 + k / 3
            t.note(t0, bar - 0.1, f, SOFT, amp=0.05, attack=0.9, release=1.4, pan=pan, detune=-4)
            t.note(t0, bar - 0.1, f, SOFT, amp=0.05, attack=0.9, release=1.4, pan=-pan, detune=4)
        r = hz(roots[b])
        t.note(t0, 2 * beat - 0.05, r, SOFT, amp=0.2, attack=0.02, release=0.4, decay=1.6)
        t.note(t0 + 2 * beat, 2 * beat - 0.05, r * (1.5 if b % 2 else 1), SOFT, amp=0.16, attack=0.02, release=0.4, decay=1.6)
        arp = [hz(x) * 2 for x in ch] + [hz(ch[1]) * 4, hz(ch[2]) * 2, hz(ch[0]) * 4, hz(ch[3]) * 2]
        for s in range(8):
            t.note(t0 + s * beat / 2, 0.12, arp[s], MARIMBA, amp=0.085 if s % 2 else 0.11, attack=0.003,
                   release=0.5, decay=0.25, pan=0.45 if s % 2 else -0.45)
    melody = [(0, "F#5", 1.5), (1.5, "E5", 0.5), (2, "A5", 2), (4, "F#5", 1), (5, "D5", 1), (6, "E5", 2),
              (8, "B4", 1.5), (9.5, "D5", 0.5), (10, "E5", 2), (12, "C#5", 1), (13, "E5", 1), (14, "A4", 2),
              (16, "F#5", 1.5), (17.5, "A5", 0.5), (18, "B5", 2), (20, "A5", 1), (21, "F#5", 1), (22, "E5", 2),
              (24, "D5", 1), (25, "E5", 1), (26, "F#5", 1), (27, "A5", 1), (28, "D5", 3.5)]
    for beat_at, nname, beats in melody:
        f = hz(nname)
        tt = beat_at * beat
        t.note(tt, beats * beat * 0.9, f, SINE, amp=0.075, attack=0.01, release=0.8, decay=1.2, pan=0.1)
        t.note(tt, beats * beat * 0.9, f * 2, SINE, amp=0.018, attack=0.005, release=0.4, decay=0.4, pan=0.1)
    t.echo(beat * 0.75, feedback=0.35, mix=0.3)
    t.normalise(0.62)
    return t


def battle():
    """Battle loop, A minor at 132 bpm, 4 bars, as two layers of one length: drums and bass; lead and stabs."""
    beat = 60 / 132
    bar = 4 * beat
    length = 4 * bar
    base = Track(length, wrap=True)
    lead = Track(length, wrap=True)
    roots = ["A1", "F1", "C2", "G1"]
    chords = [["A3", "C4", "E4"], ["F3", "A3", "C4"], ["G3", "C4", "E4"], ["G3", "B3", "D4"]]
    for b in range(4):
        t0 = b * bar
        kicks = [0, 2, 2.5] if b == 3 else [0, 1.75, 2]
        for k in kicks:
            base.note(t0 + k * beat, 0.22, 150, SINE, amp=0.55, attack=0.001, release=0.05, decay=0.09, glide=0.3)
        for s in (1, 3):
            base.noise(t0 + s * beat, 0.25, amp=0.32, decay=0.07, lowpass=0.6)
            base.note(t0 + s * beat, 0.08, 210, SINE, amp=0.18, attack=0.001, release=0.03, decay=0.05)
        steps = 16 if b == 3 else 8
        for h in range(steps):
            base.noise(t0 + h * bar / steps, 0.05, amp=0.1 if h % 2 == 0 else 0.07, decay=0.012, lowpass=0.9,
                       highpass=True, pan=0.3)
        r = hz(roots[b])
        for e in range(8):
            base.note(t0 + e * beat / 2, beat / 2 - 0.03, r * (2 if e in (3, 7) else 1), MELLOW_SAW, amp=0.2,
                      attack=0.004, release=0.04, decay=0.25)
        for k, nname in enumerate(chords[b]):
            for off in (0.5, 1.5, 2.5, 3.5):
                lead.note(t0 + off * beat, beat * 0.35, hz(nname), SAW, amp=0.045, attack=0.006, release=0.1,
                          decay=0.2, pan=-0.4 + 0.4 * k)
    tune = [(0, "E5", 1), (1, "A5", 1), (2, "C6", 1.5), (3.5, "B5", 0.5), (4, "A5", 1), (5, "F5", 1), (6, "A5", 2),
            (8, "G5", 1), (9, "E5", 1), (10, "G5", 1), (11, "C6", 1), (12, "B5", 1.5), (13.5, "A5", 0.5), (14, "G#5", 2)]
    for at, nname, beats in tune:
        lead.note(at * beat, beats * beat * 0.92, hz(nname), SQUARE, amp=0.09, attack=0.01, release=0.12,
                  vibrato=0.004)
        lead.note(at * beat, beats * beat * 0.92, hz(nname) / 2, MELLOW_SAW, amp=0.05, attack=0.01, release=0.12)
    lead.echo(beat * 0.75, feedback=0.25, mix=0.2)
    base.normalise(0.6)
    lead.normalise(0.5)
    return base, lead


def film_theme():
    """The opening film's sound: a rising swell into a bright chord (6 seconds)."""
    t = Track(6.0)
    for k, nname in enumerate(["D3", "A3", "D4", "F#4", "A4"]):
        t.note(0.2 + 0.3 * k, 3.6 - 0.3 * k, hz(nname), SOFT, amp=0.09, attack=1.8, release=0.6, pan=-0.6 + 0.3 * k)
    t.noise(0.0, 4.0, amp=0.03, decay=3.0, lowpass=0.05)
    t.note(3.9, 0.4, 110, SINE, amp=0.5, attack=0.002, release=0.3, decay=0.25, glide=0.5)
    for k, nname in enumerate(["D4", "F#4", "A4", "D5", "F#5", "A5"]):
        t.note(3.95 + 0.04 * k, 1.2, hz(nname), BRASS, amp=0.07, attack=0.02, release=0.8, decay=1.0, pan=-0.5 + 0.2 * k)
    t.echo(0.3, feedback=0.3, mix=0.25)
    t.normalise(0.7)
    t.fade_edges(20)
    return t


# ---------------------------------------------------------------- effects

def click(f):
    t = Track(0.06)
    t.note(0, 0.01, f, SINE, amp=0.5, attack=0.0008, release=0.04, decay=0.006)
    t.note(0, 0.008, f * 2.7, SINE, amp=0.12, attack=0.0005, release=0.01, decay=0.003)
    t.noise(0, 0.004, amp=0.1, decay=0.001, lowpass=0.7)
    t.normalise(0.55)
    t.fade_edges(1)
    return t


def claim():
    t = Track(1.1)
    for k, nname in enumerate(["E6", "G#6", "B6", "E7"]):
        f = hz(nname)
        t.note(0.07 * k, 0.05, f, SINE, amp=0.25, attack=0.002, release=0.7, decay=0.3, pan=-0.3 + 0.2 * k)
        t.note(0.07 * k, 0.05, f * 2.76, SINE, amp=0.05, attack=0.001, release=0.2, decay=0.08, pan=-0.3 + 0.2 * k)
    t.echo(0.11, feedback=0.2, mix=0.2)
    t.normalise(0.6)
    t.fade_edges(2)
    return t


def hit(pitch):
    t = Track(0.4)
    t.note(0, 0.2, 170 * pitch, SINE, amp=0.7, attack=0.001, release=0.15, decay=0.07, glide=0.35)
    t.noise(0, 0.15, amp=0.45, decay=0.03, lowpass=0.25)
    t.noise(0, 0.03, amp=0.2, decay=0.006, lowpass=0.9, highpass=True)
    t.normalise(0.7)
    t.fade_edges(1)
    return t


def magic():
    t = Track(1.4)
    for k, nname in enumerate(["A4", "C#5", "E5", "A5", "C#6"]):
        t.note(0.05 * k, 0.9, hz(nname), SINE, amp=0.1, attack=0.25, release=0.4, glide=1.5, vibrato=0.006,
               pan=-0.6 + 0.3 * k)
    for s in range(14):
        t.note(0.08 * s, 0.03, hz("E6") * (1 + 0.07 * s), SINE, amp=0.04, attack=0.002, release=0.15, decay=0.05,
               pan=random.uniform(-0.8, 0.8))
    t.echo(0.13, feedback=0.3, mix=0.3)
    t.normalise(0.55)
    t.fade_edges(3)
    return t


def victory():
    t = Track(2.6)
    seq = [(0.0, "G4", 0.14), (0.16, "C5", 0.14), (0.32, "E5", 0.14), (0.48, "G5", 0.5)]
    for at, nname, d in seq:
        t.note(at, d, hz(nname), BRASS, amp=0.18, attack=0.015, release=0.12, vibrato=0.003)
    for k, nname in enumerate(["C4", "E4", "G4", "C5", "E5"]):
        t.note(1.05, 0.9, hz(nname), BRASS, amp=0.08, attack=0.03, release=0.6, decay=1.5, pan=-0.5 + 0.25 * k)
    t.note(1.05, 0.6, 98, SINE, amp=0.5, attack=0.002, release=0.4, decay=0.3, glide=0.7)
    t.noise(1.05, 0.5, amp=0.12, decay=0.12, lowpass=0.3)
    t.echo(0.18, feedback=0.3, mix=0.25)
    t.normalise(0.65)
    t.fade_edges(5)
    return t


def chat():
    t = Track(0.14)
    t.note(0, 0.05, 620, SINE, amp=0.4, attack=0.002, release=0.06, decay=0.05, glide=1.45)
    t.normalise(0.45)
    t.fade_edges(1)
    return t


def encode_ogg(wav, ogg):
    tmp = ogg + ".tmp.ogg"
    subprocess.run(["ffmpeg", "-nostdin", "-loglevel", "error", "-y", "-i", wav, "-c:a", "libvorbis", "-q:a", "5", tmp],
                   check=True)
    os.replace(tmp, ogg)
    os.remove(wav)


def render(out):
    os.makedirs(out, exist_ok=True)
    random.seed(7)
    effects = {
        "click_a.wav": lambda: click(1900), "click_b.wav": lambda: click(2150), "claim.wav": claim,
        "hit_a.wav": lambda: hit(1.0), "hit_b.wav": lambda: hit(0.85), "magic.wav": magic,
        "victory.wav": victory, "chat.wav": chat,
    }
    for name, make in effects.items():
        make().write_wav(os.path.join(out, name), mono=name.startswith(("click", "hit", "chat")))
    t = film_theme()
    t.write_wav(os.path.join(out, "film_theme.wav"))
    t = lobby()
    t.write_wav(os.path.join(out, "lobby.wav"))
    encode_ogg(os.path.join(out, "lobby.wav"), os.path.join(out, "lobby.ogg"))
    base, lead = battle()
    base.write_wav(os.path.join(out, "battle_base.wav"))
    lead.write_wav(os.path.join(out, "battle_lead.wav"))
    encode_ogg(os.path.join(out, "battle_base.wav"), os.path.join(out, "battle_base.ogg"))
    encode_ogg(os.path.join(out, "battle_lead.wav"), os.path.join(out, "battle_lead.ogg"))


def cache_dir():
    root = os.environ.get("VYX_SYNTH_CACHE") or os.path.join(
        os.environ.get("XDG_CACHE_HOME") or os.path.expanduser("~/.cache"), "VyxShell-synth")
    with open(os.path.abspath(__file__), "rb") as f:
        digest = hashlib.sha256(f.read()).hexdigest()[:16]
    return os.path.join(root, digest)


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--out")
    ap.add_argument("--cached", action="store_true")
    args = ap.parse_args()
    if args.out:
        render(args.out)
        return 0
    if not args.cached:
        ap.error("give --out DIR or --cached")
    final = cache_dir()
    if not os.path.isdir(final):
        tmp = "%s.tmp-%d" % (final, os.getpid())
        render(tmp)
        try:
            os.replace(tmp, final)
        except OSError:  # another build got there first
            subprocess.run(["rm", "-rf", tmp], check=False)
    print(final)
    return 0


if __name__ == "__main__":
    sys.exit(main())
