#!/usr/bin/env python3
"""Builds every sound and the menu music of Little Trains, and the sound catalog.

    python3 tools/sounds/make_sounds.py            # rebuild everything
    python3 tools/sounds/make_sounds.py click lock # rebuild a few clips only

Everything here is synthesized from scratch: additive tones with envelopes,
filtered noise and a few pitch glides, all in plain Python. The voice lines
come from the table voice_lines.txt beside this script; festival speaks them
(espeak-ng only when festival's voice is missing) and sox tidies them. The
packages it needs are listed in README.md beside this script; it installs
nothing by itself.

Every clip is written as 16-bit PCM mono WAV at 22050 Hz with 5 ms fades at
both ends, at the loudness of its kind (see "Loudness" below). Random numbers
come from seeded generators, one per clip, and the speech tools run with
fixed settings, so a run always produces the same files byte for byte.

Loops (the menu music, the painting scrub, the moving train and the crane
motor) are rendered on a circular buffer: whatever rings past the end wraps
round onto the start, so the last sample leads straight into the first. Each
loop is laid out so its seam falls on a quiet moment, where the 5 ms fades
cannot be heard.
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
import zlib

SR = 22050
TAU = 2.0 * math.pi
FADE = 0.005  # seconds of fade at each end of every clip

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(os.path.dirname(HERE))
CONTENT = os.path.join(REPO, "content")


# ---------------------------------------------------------------------------
# Small helpers


def samples(seconds):
    return int(round(seconds * SR))


def buffer(seconds):
    return [0.0] * samples(seconds)


def rng_for(name):
    """A random generator of its own for each clip, so that editing one clip
    never changes the noise in another."""
    return random.Random(zlib.crc32(name.encode("utf-8")))


def mix(dst, src, at=0.0, gain=1.0, wrap=False):
    """Adds src into dst starting at `at` seconds. With wrap, anything that
    runs past the end continues from the start (for loops)."""
    n = len(dst)
    start = samples(at)
    for i, v in enumerate(src):
        j = start + i
        if wrap:
            j %= n
        elif j >= n:
            break
        elif j < 0:
            continue
        dst[j] += v * gain


def scale(buf, gain):
    return [v * gain for v in buf]


def shape_ends(buf, attack, release):
    """Raised-cosine ramps on the first `attack` and last `release` seconds."""
    n = len(buf)
    a = min(samples(attack), n)
    for i in range(a):
        buf[i] *= 0.5 - 0.5 * math.cos(math.pi * i / a)
    r = min(samples(release), n)
    for i in range(r):
        buf[n - 1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / r)
    return buf


NOTE_STEPS = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def hz(name):
    """'C5', 'F#4', 'Bb3' -> frequency in Hz (A4 = 440)."""
    step = NOTE_STEPS[name[0]]
    rest = name[1:]
    while rest and rest[0] in "#b":
        step += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    midi = 12 * (int(rest) + 1) + step
    return 440.0 * 2.0 ** ((midi - 69) / 12.0)


def db(value):
    return 10.0 ** (value / 20.0)


# ---------------------------------------------------------------------------
# Tone generators


def damped_sine(buf, freq, amp, tau, offset=0):
    """Adds amp * exp(-t/tau) * sin(2 pi f t) into buf from index `offset`,
    with a two-pole resonator (fast, and exact enough for a few seconds)."""
    if freq <= 0 or freq >= SR * 0.45 or amp == 0:
        return
    w = TAU * freq / SR
    r = math.exp(-1.0 / (tau * SR))
    c = 2.0 * r * math.cos(w)
    r2 = r * r
    n = min(len(buf) - offset, int(tau * SR * 9.3) + 1)  # down to -80 dB
    y2 = 0.0
    y1 = amp * r * math.sin(w)
    if n > 1:
        buf[offset + 1] += y1
    for i in range(offset + 2, offset + n):
        y = c * y1 - r2 * y2
        buf[i] += y
        y2, y1 = y1, y


def struck(freq, partials, length, attack=0.003, amp=1.0):
    """A struck or plucked note: each partial (ratio, level, decay time)
    is a decaying sine. Higher partials are given shorter decays, which is
    what makes bars, tines and strings sound natural rather than electronic."""
    buf = buffer(length)
    for ratio, level, tau in partials:
        f = freq * ratio
        # Gentle roll-off of anything high, so bright notes ring without fizz.
        warmth = 1.0 / (1.0 + (f / 4500.0) ** 2)
        damped_sine(buf, f, level * amp * warmth, tau)
    return shape_ends(buf, attack, min(0.02, length / 4))


def glide(freq_at, length, harmonics, env_at, vibrato=(0.0, 0.0)):
    """A sustained tone whose pitch follows freq_at(t) and loudness env_at(t).
    harmonics: [(multiple, level)]. vibrato: (rate Hz, depth as a ratio)."""
    n = samples(length)
    out = [0.0] * n
    phase = 0.0
    vib_rate, vib_depth = vibrato
    for i in range(n):
        t = i / SR
        f = freq_at(t)
        if vib_depth:
            f *= 1.0 + vib_depth * math.sin(TAU * vib_rate * t)
        phase += TAU * f / SR
        s = 0.0
        for k, level in harmonics:
            if f * k < SR * 0.45:
                s += level * math.sin(k * phase)
        out[i] = s * env_at(t)
    return out


def white(n, rng):
    return [rng.uniform(-1.0, 1.0) for _ in range(n)]


def svf(x, cutoff, q=0.707, mode="lp", circular=False):
    """State-variable filter (trapezoidal form), stable under modulation.
    cutoff is a number or a per-sample list. mode: lp, bp (unity gain at the
    centre) or hp. With circular, the filter runs over the buffer twice and
    keeps the second pass, so its state at the start is the state it had at
    the end: the output of a loop stays a loop."""
    n = len(x)
    out = [0.0] * n
    varying = isinstance(cutoff, list)
    k = 1.0 / q
    ic1 = ic2 = 0.0

    def coeffs(fc):
        g = math.tan(math.pi * min(fc, SR * 0.45) / SR)
        a1 = 1.0 / (1.0 + g * (g + k))
        return a1, g * a1, g * g * a1

    a1, a2, a3 = coeffs(cutoff if not varying else cutoff[0])
    for _ in range(2 if circular else 1):
        for i in range(n):
            if varying:
                a1, a2, a3 = coeffs(cutoff[i])
            v0 = x[i]
            v3 = v0 - ic2
            v1 = a1 * ic1 + a2 * v3
            v2 = ic2 + a2 * ic1 + a3 * v3
            ic1 = 2.0 * v1 - ic1
            ic2 = 2.0 * v2 - ic2
            if mode == "lp":
                out[i] = v2
            elif mode == "bp":
                out[i] = k * v1
            else:
                out[i] = v0 - k * v1 - v2
    return out


def noise_burst(rng, length, fc, q, attack, tau, mode="bp"):
    """Filtered noise with a soft attack and an exponential decay."""
    n = samples(length)
    env = [0.0] * n
    a = max(1, samples(attack))
    for i in range(n):
        t = i / SR
        rise = 0.5 - 0.5 * math.cos(math.pi * min(i, a) / a)
        env[i] = rise * math.exp(-max(0.0, t - attack) / tau)
    src = [v * e for v, e in zip(white(n, rng), env)]
    return shape_ends(svf(src, fc, q, mode), 0.0, min(0.02, length / 4))


# ---------------------------------------------------------------------------
# Instruments (partials as ratio, level, decay seconds)


def marimba(freq, length=1.0, amp=1.0):
    return struck(freq, [(1.0, 1.0, 0.45), (3.99, 0.22, 0.07), (9.9, 0.04, 0.02)],
                  length, 0.003, amp)


def music_box(freq, length=1.4, amp=1.0):
    return struck(freq, [(1.0, 1.0, 0.9), (2.0, 0.12, 0.45), (3.0, 0.1, 0.25),
                         (5.4, 0.05, 0.08)], length, 0.002, amp)


def xylophone(freq, length=0.5, amp=1.0):
    return struck(freq, [(1.0, 1.0, 0.16), (3.0, 0.3, 0.05), (6.0, 0.06, 0.02)],
                  length, 0.002, amp)


def bell(freq, length=1.2, amp=1.0):
    # Ratios close to a tuned hand bell, with the sad minor third left out.
    return struck(freq, [(1.0, 1.0, 0.8), (2.0, 0.45, 0.5), (3.0, 0.2, 0.3),
                         (4.16, 0.12, 0.18), (5.43, 0.06, 0.1)], length, 0.002, amp)


def string_pluck(freq, length, amp, pos, sustain, count=8):
    """A plucked string: harmonic levels follow the pluck position along the
    string, and the brighter ones fade first."""
    partials = []
    for n in range(1, count + 1):
        level = abs(math.sin(math.pi * n * pos)) / n ** 1.1
        partials.append((float(n), level, sustain / n ** 0.8))
    return struck(freq, partials, length, 0.0025, amp)


def ukulele(freq, length=0.9, amp=1.0):
    return string_pluck(freq, length, amp, 0.22, 0.42, 7)


def harp(freq, length=1.4, amp=1.0):
    return string_pluck(freq, length, amp, 0.14, 0.9, 6)


def soft_bass(freq, length=0.8, amp=1.0):
    return struck(freq, [(1.0, 1.0, 0.55), (2.0, 0.45, 0.3), (3.0, 0.16, 0.18),
                         (4.0, 0.05, 0.1)], length, 0.008, amp)


def soft_kick(length=0.25, amp=1.0):
    def freq_at(t):
        return 52.0 + 70.0 * math.exp(-t / 0.03)

    def env_at(t):
        return min(1.0, t / 0.003) * math.exp(-t / 0.07)
    return shape_ends(glide(freq_at, length, [(1, 1.0), (2, 0.12)], env_at), 0.0, 0.02)


def shaker(rng, amp=1.0):
    return scale(noise_burst(rng, 0.08, 6500.0, 0.9, 0.006, 0.022), amp)


def wood_tock(freq, length=0.11, amp=1.0, rng=None):
    buf = struck(freq, [(1.0, 1.0, 0.022), (2.71, 0.32, 0.011), (4.9, 0.08, 0.006)],
                 length, 0.001, amp)
    if rng is not None:
        mix(buf, noise_burst(rng, 0.012, 2600.0, 0.8, 0.0005, 0.0025), 0.0, 0.18 * amp)
    return buf


def bloop(f_from, f_to, sweep, length, tau, amp=1.0):
    """A bubble: a sine that bends upwards quickly while it dies away."""
    ratio = f_to / f_from

    def freq_at(t):
        return f_from * ratio ** min(1.0, t / sweep)

    def env_at(t):
        return min(1.0, t / 0.003) * math.exp(-t / tau)
    return shape_ends(glide(freq_at, length, [(1, 1.0), (2, 0.08)], env_at), 0.0, 0.01)


def fanfare_horn(freq, length, amp=1.0):
    """A soft, round horn: odd and even harmonics gently rolled off, a slow
    attack and a little vibrato that comes in late."""
    harmonics = [(k, 1.0 / k ** 1.6) for k in range(1, 8)]

    def env_at(t):
        rise = min(1.0, t / 0.03)
        fall = min(1.0, max(0.0, (length - t) / 0.08))
        return rise * fall * (0.85 + 0.15 * math.exp(-t / 0.1))

    def freq_at(t):
        return freq * (1.0 - 0.012 * math.exp(-t / 0.02))
    return scale(glide(freq_at, length, harmonics, env_at, (5.5, 0.004 * min(1.0, length))), amp)


# ---------------------------------------------------------------------------
# Finishing and writing


def finish(buf, peak_db, rms_cap_db=-14.0):
    """Removes any DC offset, puts the 5 ms fades on both ends and normalises
    the peak to peak_db dBFS. Steady tones carry much more energy than
    clicks at the same peak, so the level is also held down until the RMS is
    no higher than rms_cap_db: nothing comes out loud."""
    mean = sum(buf) / len(buf)
    buf = shape_ends([v - mean for v in buf], FADE, FADE)
    peak = max(abs(v) for v in buf) or 1.0
    rms = math.sqrt(sum(v * v for v in buf) / len(buf)) or 1.0
    return scale(buf, min(db(peak_db) / peak, db(rms_cap_db) / rms))


def write_wav(path, buf):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    ints = [max(-32767, min(32767, int(round(v * 32767.0)))) for v in buf]
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(SR)
        w.writeframes(struct.pack("<%dh" % len(ints), *ints))


def read_wav(path):
    with wave.open(path, "rb") as w:
        if w.getsampwidth() != 2 or w.getnchannels() != 1:
            raise ValueError("expected 16-bit mono from sox: " + path)
        data = w.readframes(w.getnframes())
    return [v / 32768.0 for v in struct.unpack("<%dh" % (len(data) // 2), data)]


# ---------------------------------------------------------------------------
# Voice lines
#
# Every spoken line is written once, in voice_lines.txt beside this script.
# They are all spoken by one voice: festival with its HTS voice
# cmu_us_slt_arctic_hts (Debian: festival, festvox-us-slt-hts), which is far
# clearer and warmer than a formant synthesizer. When that voice is missing the
# line is spoken by espeak-ng instead, and the tool says so for every file it
# made that way.
#
# The delivery (speaking rate and pitch) is the one a speech recogniser
# understands best among the friendly ones: compare_voices.py measures a grid
# of them over the whole table (README.md has the command and the figures).

LINES_FILE = os.path.join(HERE, "voice_lines.txt")

FESTIVAL_VOICE = "voice_cmu_us_slt_arctic_hts"
HTS_RATE = 0.91       # speaking rate of the HTS voice (1 = its own pace; lower is slower)
PITCH_CENTS = 0       # pitch shift after synthesis, in cents (100 = a semitone higher); 0: the voice's own
ESPEAK = ["-v", "en-us+f3", "-p", "70", "-s", "140"]


def read_lines(path=LINES_FILE):
    """The line table: [(id, text)] in table order. Blank lines and lines
    starting with # are skipped; each other line is an id, spaces, the words."""
    lines = []
    seen = set()
    with open(path, encoding="utf-8") as f:
        for number, raw in enumerate(f, 1):
            row = raw.strip()
            if not row or row.startswith("#"):
                continue
            parts = row.split(None, 1)
            if len(parts) != 2:
                sys.exit("make_sounds: %s:%d: expected an id and its words" % (path, number))
            line_id, text = parts
            if line_id in seen:
                sys.exit("make_sounds: %s:%d: the id %s is used twice" % (path, number, line_id))
            seen.add(line_id)
            lines.append((line_id, text.strip()))
    return lines


# The child's other languages, each spoken by the best festival voice Debian
# ships for it. Per language: the festival voice, the text encoding that voice
# reads, and how its pace is slowed a little for a small child (an HTS voice
# takes a speaking rate, a diphone or unit voice a longer duration). The lines
# are in voice_lines.<code>.txt; their clips go to content/sounds/<code>/.
#   Italian  festvox-italp16k festlex-ifd     Finnish  festvox-suopuhe-lj
#   Czech    festival-czech festvox-czech-dita Russian  festvox-ru
#   Catalan  festival-ca festvox-ca-ona-hts
LANGUAGES = {
    "it": ("voice_lp_diphone", "latin-1", ("stretch", 1.08)),
    "fi": ("voice_suo_fi_lj_diphone", "latin-1", ("stretch", 1.08)),
    "cs": ("voice_czech_dita", "iso8859-2", ("stretch", 1.0)),
    "ru": ("voice_msu_ru_nsh_clunits", "utf-8", ("stretch", 1.05)),
    "ca": ("voice_upc_ca_ona_hts", "latin-1", ("rate", HTS_RATE)),
}
ENGLISH = (FESTIVAL_VOICE, "utf-8", ("rate", HTS_RATE))


def lines_file(lang):
    return LINES_FILE if lang is None else os.path.join(HERE, "voice_lines.%s.txt" % lang)


def festival_speaks(text, out, rate=HTS_RATE, lang=None):
    """Speaks text into out with the language's festival voice (English: the
    HTS voice at the given speaking rate); False when that voice cannot."""
    if shutil.which("text2wave") is None:
        return False
    voice, encoding, (pace, amount) = ENGLISH if lang is None else LANGUAGES[lang]
    if lang is None:
        amount = rate
    if pace == "rate":
        slow = '(set! hts_engine_params (append hts_engine_params (list (list "-r" %s))))' % amount
    else:
        slow = "(Parameter.set 'Duration_Stretch %s)" % amount
    done = subprocess.run(["text2wave", "-eval", "(%s)" % voice, "-eval", slow, "-o", out],
                          input=text.encode(encoding), stdout=subprocess.DEVNULL,
                          stderr=subprocess.PIPE)
    # festival reports a missing voice on stderr but may still exit 0 with its default voice.
    if done.returncode != 0 or b"error" in done.stderr.lower():
        return False
    # A letter the voice cannot read is reported on stderr as "no rule matches".
    if b"no rule matches" in done.stderr:
        return False
    return os.path.exists(out) and os.path.getsize(out) > 1000


def espeak_speaks(text, out):
    subprocess.run(["espeak-ng"] + ESPEAK + ["-w", out, text], check=True)


def voice_line(text, work, rate=HTS_RATE, cents=PITCH_CENTS, lang=None):
    """Speaks one line and tidies it with sox: trims the silence at both ends,
    takes off rumble and hiss, shifts the pitch by cents (the HTS voice), adds
    a short pause after the words and resamples. Returns (samples, voice)."""
    raw = os.path.join(work, "raw.wav")
    tidy = os.path.join(work, "tidy.wav")
    if os.path.exists(raw):
        os.remove(raw)
    if festival_speaks(text, raw, rate, lang):
        name = (ENGLISH if lang is None else LANGUAGES[lang])[0]
        voice, shape = "festival " + name[len("voice_"):], ["highpass", "90", "lowpass", "8000"]
        if cents:
            shape += ["pitch", str(cents)]
    elif lang is not None:
        sys.exit("make_sounds: festival cannot speak %r with %s (see LANGUAGES)" % (text, LANGUAGES[lang][0]))
    else:
        espeak_speaks(text, raw)
        voice, shape = "espeak-ng (fallback)", [
            "highpass", "140", "lowpass", "6500", "equalizer", "4600", "1.0q", "-8"]
    subprocess.run(
        ["sox", "-R", "-V1", raw, "-b", "16", tidy,
         "silence", "1", "0.01", "0.5%", "reverse",
         "silence", "1", "0.01", "0.5%", "reverse"] + shape +
        ["pad", "0.02", "0.15", "rate", "-v", str(SR), "channels", "1"],
        check=True)
    return read_wav(tidy), voice


def voice_clip(text, work, rate=HTS_RATE, cents=PITCH_CENTS, lang=None):
    """A finished voice line as the game plays it: spoken, tidied, faded and
    set to the voices' loudness. Returns (samples, voice)."""
    buf, voice = voice_line(text, work, rate, cents, lang)
    return level(finish(buf, PEAK_DB, 0.0), "voice"), voice


# ---------------------------------------------------------------------------
# Loudness
#
# One rule for the whole game's mix, so that the voice always carries:
#   voice lines   RMS of the whole line              VOICE_DB
#   effects       RMS of their loudest 100 ms        EFFECT_DB
#   loops         RMS of the whole loop              LOOP_DB (train, paint, crane)
#   music bed     RMS of the whole loop              VOICE_DB - 12 dB
# and no sample above PEAK_DB (VOICE_PEAK_DB for voices). The game plays every clip at volume 1 unless a
# scene says otherwise on purpose, so these are the levels a child hears.

VOICE_DB = -18.0
EFFECT_DB = -20.0
LOOP_DB = -26.0
MUSIC_DB = VOICE_DB - 12.0
PEAK_DB = -1.0
VOICE_PEAK_DB = -3.0  # a voice often sounds over music and an effect: room for them


def rms_db(buf):
    return 10.0 * math.log10(sum(v * v for v in buf) / len(buf) or 1e-12)


def loudest_window_db(buf, seconds=0.1):
    n = min(len(buf), samples(seconds))
    acc = sum(v * v for v in buf[:n])
    best = acc
    for i in range(n, len(buf)):
        acc += buf[i] * buf[i] - buf[i - n] * buf[i - n]
        best = max(best, acc)
    return 10.0 * math.log10(best / n or 1e-12)


def soft_limit(buf, ceiling):
    """Rounds off the few peaks above 85% of the ceiling so nothing passes it."""
    knee = 0.85 * ceiling
    room = ceiling - knee
    out = []
    for v in buf:
        a = abs(v)
        if a > knee:
            a = knee + room * math.tanh((a - knee) / room)
            v = a if v > 0 else -a
        out.append(v)
    return out


def level(buf, kind):
    """Sets a finished clip to the loudness of its kind."""
    ceiling = db(PEAK_DB)
    if kind == "voice":
        ceiling = db(VOICE_PEAK_DB)
        # Spoken lines have a high crest factor: bring the RMS to its mark and
        # round off the odd loud consonant, a few times over, so both marks hold.
        for _ in range(3):
            buf = scale(buf, db(VOICE_DB - rms_db(buf)))
            buf = soft_limit(buf, ceiling)
        return buf
    measured = loudest_window_db(buf) if kind == "effect" else rms_db(buf)
    target = {"effect": EFFECT_DB, "loop": LOOP_DB, "music": MUSIC_DB}[kind]
    peak = max(abs(v) for v in buf) or 1.0
    return scale(buf, min(db(target - measured), ceiling / peak))


# ---------------------------------------------------------------------------
# The menu music
#
# A bouncy tune in C major at 105 beats per minute: sixteen bars of 4/4 in
# four phrases (A A' B A''). At 105 bpm a beat is exactly 12600 samples, so
# the loop is exactly 64 beats long and the last bar's pick-up notes lead
# back into the first bar.

BPM = 105
BEAT = 60.0 / BPM
BARS = 16

# Melody: per bar, (note, beats); None is a rest. Every bar sums to 4 beats.
MELODY = [
    # A
    [("E5", 1), ("G5", 1), ("G5", 0.5), ("A5", 0.5), ("G5", 1)],
    [("F5", 1), ("A5", 1), ("C6", 1), ("A5", 1)],
    [("G5", 1.5), ("F5", 0.5), ("E5", 1), ("D5", 1)],
    [("E5", 1), ("C5", 1), ("C5", 2)],
    # A'
    [("E5", 1), ("G5", 1), ("G5", 0.5), ("A5", 0.5), ("G5", 1)],
    [("A5", 1), ("C6", 1), ("B5", 0.5), ("A5", 0.5), ("E5", 1)],
    [("F5", 1), ("A5", 1), ("G5", 1), ("F5", 1)],
    [("D5", 1), ("E5", 0.5), ("F5", 0.5), ("G5", 2)],
    # B
    [("A5", 0.5), ("G5", 0.5), ("F5", 0.5), ("A5", 0.5), ("C6", 2)],
    [("G5", 0.5), ("F5", 0.5), ("E5", 0.5), ("G5", 0.5), ("C6", 2)],
    [("F5", 1), ("E5", 1), ("D5", 1), ("F5", 1)],
    [("D5", 1), ("G5", 1), ("F5", 1), ("D5", 1)],
    # A''
    [("E5", 1), ("G5", 1), ("G5", 0.5), ("A5", 0.5), ("G5", 1)],
    [("F5", 1), ("A5", 1), ("C6", 1), ("A5", 1)],
    [("G5", 1), ("F5", 0.5), ("E5", 0.5), ("D5", 1), ("B4", 1)],
    [("C5", 2), (None, 1), ("C5", 0.5), ("D5", 0.5)],
]

CHORDS = ["C", "F", "G", "C", "C", "Am", "F", "G",
          "F", "C", "Dm", "G", "C", "F", "G", "C"]

# Ukulele-style voicings, and the bass notes for beats 1 and 3.
VOICINGS = {
    "C": ["C4", "E4", "G4", "C5"],
    "F": ["C4", "F4", "A4", "C5"],
    "G": ["D4", "G4", "B4", "D5"],
    "Am": ["C4", "E4", "A4", "C5"],
    "Dm": ["D4", "F4", "A4", "D5"],
}
BASS = {"C": ("C3", "G2"), "F": ("F2", "C3"), "G": ("G2", "D3"),
        "Am": ("A2", "E3"), "Dm": ("D3", "A2")}

# Soft high counter-line for the B phrase: one long music-box note per half bar.
COUNTER = [("C6", "A5"), ("E6", "G5"), ("F6", "D6"), ("B5", "D6")]


def make_menu_music():
    rng = rng_for("music/menu")
    total = BARS * 4 * BEAT
    song = buffer(total)
    assert len(song) == BARS * 4 * 12600

    def at(bar, beat):
        # A few milliseconds of looseness keeps it from sounding mechanical.
        # Everything sits 10 ms late, so that no note of the first downbeat
        # starts inside the fade at the seam (or wraps round to the end).
        return (bar * 4 + beat) * BEAT + 0.010 + rng.uniform(-0.004, 0.004)

    def vel(base):
        return base * rng.uniform(0.88, 1.0)

    for bar in range(BARS):
        section = bar // 4
        chord = CHORDS[bar]

        # Melody on marimba; doubled an octave up on the music box in A' and A''.
        beat = 0.0
        for name, beats in MELODY[bar]:
            if name is not None:
                f = hz(name)
                strong = 1.0 if beat in (0.0, 2.0) else 0.85
                mix(song, marimba(f, max(0.9, beats * BEAT + 0.4), vel(0.55 * strong)),
                    at(bar, beat), wrap=True)
                if section in (1, 3):
                    mix(song, music_box(f * 2, 1.2, vel(0.09 * strong)),
                        at(bar, beat), wrap=True)
                if beats >= 2:
                    # A soft repeat half way through long notes keeps them singing.
                    mix(song, marimba(f, 0.9, vel(0.2)), at(bar, beat + 1), wrap=True)
            beat += beats
        assert abs(beat - 4.0) < 1e-9, "bar %d does not add up" % (bar + 1)

        # Counter-line in the B phrase.
        if section == 2:
            for half, name in enumerate(COUNTER[bar - 8]):
                mix(song, music_box(hz(name), 2.0, vel(0.11)), at(bar, half * 2), wrap=True)

        # Bass: boom on 1 and 3.
        low1, low3 = BASS[chord]
        mix(song, soft_bass(hz(low1), 1.0, vel(0.5)), at(bar, 0), wrap=True)
        mix(song, soft_bass(hz(low3), 1.0, vel(0.42)), at(bar, 2), wrap=True)

        # Ukulele: chick on 2 and 4 (down strum), a lighter up strum on the "and".
        notes = [hz(n) for n in VOICINGS[chord]]
        for beat, up, level in ((1, False, 0.16), (1.5, True, 0.08),
                                (3, False, 0.16), (3.5, True, 0.08)):
            if section == 0 and up:
                continue  # the first phrase is a little sparser
            order = list(reversed(notes)) if up else notes
            start = at(bar, beat)
            for k, f in enumerate(order):
                mix(song, ukulele(f, 0.7, vel(level)), start + k * 0.011, wrap=True)

        # Percussion: soft kick on 1 and 3, shaker on the off-beats.
        for beat in (0, 2):
            mix(song, soft_kick(0.25, vel(0.35)), at(bar, beat), wrap=True)
        for eighth in range(8):
            level = 0.05 if eighth % 2 else 0.025
            if section == 2:
                level *= 1.3
            mix(song, shaker(rng, vel(level)), at(bar, eighth * 0.5), wrap=True)

        # A little wood block on the last off-beat of every second bar.
        if bar % 2 == 1:
            mix(song, wood_tock(1180.0, 0.1, vel(0.09)), at(bar, 3.5), wrap=True)
        # And a bell at the top of every phrase.
        if bar % 4 == 0:
            mix(song, bell(hz("C6"), 1.6, vel(0.07)), at(bar, 0), wrap=True)

    return finish(song, -9.0, -24.0)


# ---------------------------------------------------------------------------
# Taps and small effects


def make_click():
    # Wooden "tock".
    rng = rng_for("click")
    buf = wood_tock(640.0, 0.11, 1.0, rng)
    mix(buf, struck(320.0, [(1.0, 1.0, 0.02)], 0.08, 0.002), 0.0, 0.35)  # a bit of body
    return finish(buf, -3.0)


def make_click2():
    # Bubbly "pop".
    return finish(bloop(330.0, 820.0, 0.05, 0.12, 0.03), -3.0)


def make_scan_step():
    # A soft, short rising blip: the switch highlight moved on.
    return finish(bloop(520.0, 700.0, 0.03, 0.09, 0.02), -9.0)


def make_pop():
    rng = rng_for("pop")
    buf = bloop(760.0, 1500.0, 0.025, 0.15, 0.022)
    mix(buf, svf(noise_burst(rng, 0.02, 1400.0, 1.0, 0.001, 0.004), 4000.0), 0.0, 0.2)
    return finish(buf, -3.0)


def make_lock():
    # A friendly rubbery "bonk": a round tone that drops a little in pitch.
    def freq_at(t):
        return 196.0 + 90.0 * math.exp(-t / 0.035)

    def env_at(t):
        return min(1.0, t / 0.004) * math.exp(-t / 0.075)
    buf = glide(freq_at, 0.3, [(1, 1.0), (2, 0.3), (3, 0.08)], env_at)
    mix(buf, wood_tock(520.0, 0.08, 0.25), 0.0)
    return finish(shape_ends(buf, 0.0, 0.03), -3.0)


def make_whoosh():
    rng = rng_for("whoosh")
    n = samples(0.4)
    peak_at = 0.15
    cut = []
    env = []
    for i in range(n):
        t = i / SR
        if t < peak_at:
            x = t / peak_at
            cut.append(500.0 * (1800.0 / 500.0) ** x)
            env.append(math.sin(0.5 * math.pi * x) ** 2)
        else:
            x = (t - peak_at) / (0.4 - peak_at)
            cut.append(1800.0 * (800.0 / 1800.0) ** x)
            env.append((1.0 - x) ** 2)
    src = white(n, rng)
    air = svf(src, cut, 1.1, "bp")
    body = svf(src, 700.0, 0.7, "lp")
    buf = [(a + 0.4 * b) * e for a, b, e in zip(air, body, env)]
    return finish(svf(buf, 5000.0, 0.707, "lp"), -4.0)


def make_tear():
    # Paper ticket tearing: a crackle of tiny fibre snaps over a papery hiss,
    # getting busier as the tear runs, then a quick stop as it comes free.
    rng = rng_for("tear")
    length = 0.5
    n = samples(length)
    crackle = [0.0] * n
    hiss_env = [0.0] * n
    for i in range(n):
        t = i / SR
        if t < 0.4:
            shape = (t / 0.4) ** 0.7
        else:
            shape = max(0.0, 1.0 - (t - 0.4) / 0.06)
        hiss_env[i] = shape * (0.7 + 0.3 * math.sin(TAU * 37.0 * t + 2.0 * math.sin(TAU * 11.0 * t)))
        if rng.random() < 0.012 + 0.05 * shape:
            crackle[i] += rng.uniform(0.3, 1.0) * rng.choice((-1.0, 1.0)) * shape
    grains = svf(crackle, 3200.0, 1.4, "bp")
    hiss = svf([v * e for v, e in zip(white(n, rng), hiss_env)], 2600.0, 0.6, "bp")
    buf = svf([2.2 * g + 0.5 * h for g, h in zip(grains, hiss)], 6000.0, 0.707, "lp")
    return finish(shape_ends(buf, 0.01, 0.03), -4.0)


def make_paint():
    # Brush scrubbing back and forth: two strokes per half second. The loop
    # starts where the brush turns round, the quietest point of a stroke.
    rng = rng_for("paint")
    length = 0.5
    n = samples(length)
    stroke = n // 2
    env = []
    cut = []
    for i in range(n):
        k, j = divmod(i, stroke)
        x = j / stroke
        level = (1.0 if k == 0 else 0.8)
        env.append(0.08 + 0.92 * level * math.sin(math.pi * x) ** 2)
        cut.append((1900.0 if k == 0 else 1500.0) * (1.0 + 0.35 * x))
    src = white(n, rng)
    # Bristle grain: the hiss flutters as the bristles catch the paper.
    flutter = svf(white(n, rng), 45.0, 0.7, "lp", circular=True)
    fpeak = max(abs(v) for v in flutter)
    bristles = svf(src, cut, 0.9, "bp", circular=True)
    body = svf(src, 450.0, 0.8, "bp", circular=True)
    buf = [(b * (0.75 + 0.25 * f / fpeak) + 0.35 * w) * e
           for b, w, f, e in zip(bristles, body, flutter, env)]
    buf = svf(buf, 5500.0, 0.707, "lp", circular=True)
    return finish(buf, -8.0, -24.0)


# ---------------------------------------------------------------------------
# Trains and the crane


def chuff_envelope(n, onsets, levels, tau):
    """A loop-long envelope of chuffs: fast rise, then an exponential fall;
    each chuff rings on past the end of the loop into its start."""
    env = [0.0] * n
    rise = samples(0.012)
    for onset, level in zip(onsets, levels):
        start = samples(onset)
        for i in range(samples(tau * 8)):
            if i < rise:
                v = 0.5 - 0.5 * math.cos(math.pi * i / rise)
            else:
                v = math.exp(-(i - rise) / (tau * SR))
            env[(start + i) % n] += level * v
    return env


def chuffs(rng, n, onsets, levels, tau, circular):
    """Steam chuffs: a breathy band of noise with a low puff under it; the
    band opens as each chuff hits and closes as it fades."""
    env = chuff_envelope(n, onsets, levels, tau)
    src = white(n, rng)
    cut = [700.0 + 900.0 * min(1.0, e) for e in env]
    steam = svf(src, cut, 0.8, "bp", circular=circular)
    steam = svf(steam, 3500.0, 0.707, "lp", circular=circular)
    puff = svf(src, 260.0, 0.8, "lp", circular=circular)
    return [(s + 0.9 * p) * e for s, p, e in zip(steam, puff, env)]


def rail_click(amp):
    return struck(1500.0, [(1.0, 1.0, 0.01), (2.3, 0.5, 0.006), (0.37, 0.6, 0.02)],
                  0.07, 0.001, amp)


def make_train_moving():
    # Two seconds: eight chuffs in a strong-weak pattern and two
    # "clickety-clack" pairs from the rail joints. The first chuff starts just
    # after the seam, so the seam sits in the gap between two chuffs.
    rng = rng_for("train_moving")
    length = 2.0
    n = samples(length)
    onsets = [0.02 + k * 0.25 for k in range(8)]
    levels = [1.0, 0.55, 0.8, 0.55] * 2
    buf = chuffs(rng, n, onsets, levels, 0.045, circular=True)
    # Quiet rumble of the wheels under it all.
    rumble = svf(white(n, rng), 140.0, 0.7, "lp", circular=True)
    rpeak = max(abs(v) for v in rumble)
    for i in range(n):
        buf[i] += 0.12 * rumble[i] / rpeak
    for t in (0.62, 0.70, 1.62, 1.70):
        mix(buf, rail_click(0.22 if t % 1.0 < 0.65 else 0.16), t, wrap=True)
    return finish(buf, -6.0, -24.0)


def train_run(seconds, fade):
    """The moving train for one drive: the chuff loop played on for the
    drive's length, dying away over its last moments, so the sound ends with
    the train gone instead of chuffing on behind an empty track."""
    def build():
        loop = make_train_moving()
        reps = int(math.ceil(seconds / 2.0))
        buf = (loop * reps)[:samples(seconds)]
        n, f = len(buf), samples(fade)
        for i in range(f):
            buf[n - f + i] *= (1.0 - i / f) ** 2
        return finish(buf, -6.0, -24.0)
    return build


def make_train_start():
    # "Toot-toot!", then the first two chuffs as the train pulls away.
    rng = rng_for("train_start")
    buf = buffer(1.5)
    pipes = [hz("D5"), hz("F#5"), hz("A5")]

    def toot(length):
        out = [0.0] * samples(length)

        def env_at(t):
            rise = min(1.0, t / 0.03)
            fall = min(1.0, max(0.0, (length - t) / 0.05))
            return rise * fall

        for f in pipes:
            def freq_at(t, f=f):
                return f * (1.0 - 0.03 * math.exp(-t / 0.03))
            mix(out, glide(freq_at, length, [(1, 1.0), (2, 0.1)], env_at, (6.0, 0.003)), 0.0, 0.33)
        breath = svf(svf(white(len(out), rng), 1800.0, 1.2, "bp"), 4000.0, 0.707, "lp")
        for i in range(len(out)):
            out[i] += 0.06 * breath[i] * env_at(i / SR)
        return out

    mix(buf, toot(0.24), 0.0)
    mix(buf, toot(0.38), 0.32)
    n = len(buf)
    puffs = chuffs(rng, n, [0.86, 1.14], [0.9, 0.6], 0.06, circular=False)
    mix(buf, puffs, 0.0, 0.5)
    return finish(shape_ends(buf, 0.0, 0.05), -3.0)


def make_lifter():
    # A one-second loop of a small electric motor: a warm hum and a gentle
    # gear whine, swelling twice a second as the drum turns. Every frequency
    # is a whole number of hertz, so it all lines up again after one second;
    # the seam falls on the quiet point of the swell.
    rng = rng_for("lifter")
    n = samples(1.0)
    hum = [(100, 1.0), (200, 0.55), (300, 0.3), (400, 0.14), (500, 0.06)]
    buf = [0.0] * n
    for i in range(n):
        t = i / SR
        s = 0.0
        for f, level in hum:
            s += level * math.sin(TAU * f * t)
        # Whine that wavers a little in pitch with the turning drum.
        s += 0.07 * math.sin(TAU * 700 * t + 1.5 * math.sin(TAU * 2 * t))
        swell = 0.6 - 0.4 * math.cos(TAU * 2 * t)
        buf[i] = s * swell
    grit = svf(white(n, rng), 350.0, 0.8, "bp", circular=True)
    gpeak = max(abs(v) for v in grit)
    for i in range(n):
        buf[i] += 0.12 * grit[i] / gpeak * (0.6 - 0.4 * math.cos(TAU * 2 * i / SR))
    return finish(buf, -9.0, -24.0)


# ---------------------------------------------------------------------------
# Success jingles


def jingle_arpeggio():
    buf = buffer(0.95)
    for k, name in enumerate(["C5", "E5", "G5", "C6"]):
        mix(buf, marimba(hz(name), 0.95 - k * 0.09, 0.8 + 0.1 * (k == 3)), k * 0.09)
    return finish(shape_ends(buf, 0.0, 0.2), -3.0)


def jingle_chimes():
    buf = buffer(1.15)
    mix(buf, bell(hz("G5"), 1.0, 0.8), 0.0)
    mix(buf, bell(hz("C6"), 0.95, 1.0), 0.2)
    return finish(shape_ends(buf, 0.0, 0.15), -3.0)


def jingle_xylophone():
    buf = buffer(0.85)
    run = ["C5", "D5", "E5", "F5", "G5", "A5", "B5", "C6"]
    for k, name in enumerate(run):
        last = k == len(run) - 1
        mix(buf, xylophone(hz(name), 0.6 if last else 0.35, 1.0 if last else 0.65), k * 0.045)
    mix(buf, xylophone(hz("C6"), 0.5, 0.5), len(run) * 0.045 + 0.09)
    return finish(shape_ends(buf, 0.0, 0.1), -3.0)


def jingle_sparkle():
    # Magic sparkle: a shower of tiny high pings climbing over a soft shimmer.
    rng = rng_for("task4")
    buf = buffer(1.0)
    pentatonic = ["C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7"]
    for k in range(18):
        t = k * 0.04 + rng.uniform(0.0, 0.015)
        step = min(len(pentatonic) - 1, int(k / 18 * len(pentatonic)) + rng.choice((0, 0, 1)))
        f = hz(pentatonic[step])
        ping = struck(f, [(1.0, 1.0, 0.12), (2.0, 0.15, 0.05)], 0.3, 0.002,
                      0.3 + 0.15 * rng.random())
        mix(buf, ping, t)
    n = len(buf)
    shimmer = svf(white(n, rng), [2500.0 + 2500.0 * i / n for i in range(n)], 1.5, "bp")
    for i in range(n):
        t = i / SR
        buf[i] += 0.05 * shimmer[i] * math.sin(math.pi * min(1.0, t / 0.9)) ** 2
    mix(buf, bell(hz("C6"), 0.5, 0.4), 0.5)
    return finish(shape_ends(buf, 0.0, 0.15), -3.0)


def jingle_slide_whistle():
    length = 0.75
    f0, f1 = 480.0, 1450.0

    def freq_at(t):
        x = min(1.0, t / 0.55)
        x = x * x * (3 - 2 * x)
        return f0 * (f1 / f0) ** x

    def env_at(t):
        return min(1.0, t / 0.04) * min(1.0, max(0.0, (length - t) / 0.12))
    rng = rng_for("task5")
    buf = glide(freq_at, length, [(1, 1.0), (2, 0.05)], env_at, (7.0, 0.006))
    breath = svf(white(len(buf), rng), 2000.0, 1.0, "bp")
    for i in range(len(buf)):
        buf[i] += 0.05 * breath[i] * env_at(i / SR)
    return finish(buf, -3.0, -16.0)


def jingle_fanfare():
    # "Ta-ta-ta-taaa!" on two soft horns a sixth apart.
    buf = buffer(1.15)
    short = 0.11
    plan = [(0.0, short, "G4", "E4"), (0.13, short, "G4", "E4"),
            (0.26, short, "G4", "E4"), (0.39, 0.72, "C5", "G4")]
    for t, length, top, low in plan:
        mix(buf, fanfare_horn(hz(top), length, 0.5), t)
        mix(buf, fanfare_horn(hz(low), length, 0.32), t)
    mix(buf, bell(hz("C6"), 0.7, 0.25), 0.39)
    return finish(shape_ends(buf, 0.0, 0.08), -3.0)


def jingle_ding_ding():
    buf = buffer(1.05)
    mix(buf, bell(hz("A5"), 0.5, 0.8), 0.0)
    mix(buf, bell(hz("A5"), 0.85, 1.0), 0.2)
    return finish(shape_ends(buf, 0.0, 0.15), -3.0)


def jingle_bubbles():
    buf = buffer(0.75)
    starts = [(0.0, 300.0), (0.1, 380.0), (0.2, 470.0), (0.3, 580.0), (0.42, 720.0)]
    for k, (t, f) in enumerate(starts):
        mix(buf, bloop(f, f * 2.3, 0.05, 0.2, 0.035 + 0.01 * (k == 4), 0.8), t)
    return finish(buf, -3.0)


def jingle_harp():
    buf = buffer(1.2)
    scale_up = ["C4", "D4", "E4", "G4", "A4", "C5", "D5", "E5", "G5", "A5", "C6", "D6", "E6"]
    for k, name in enumerate(scale_up):
        mix(buf, harp(hz(name), 1.2 - k * 0.028, 0.5 + 0.03 * k), k * 0.028)
    mix(buf, harp(hz("G6"), 0.85, 0.7), len(scale_up) * 0.028)
    return finish(shape_ends(buf, 0.0, 0.2), -3.0)


def make_jingle_splash():
    # The big "ta-daa!" at the end of a celebration.
    rng = rng_for("jingle_splash")
    buf = buffer(2.0)
    lead = ["G4", "C5", "E5", "G5"]
    for k, name in enumerate(lead):
        mix(buf, marimba(hz(name), 0.6, 0.55), k * 0.1)
        mix(buf, harp(hz(name), 0.6, 0.25), k * 0.1)
    hit = 0.45
    for name in ["C5", "E5", "G5", "C6"]:
        mix(buf, marimba(hz(name), 1.5, 0.4), hit)
        mix(buf, fanfare_horn(hz(name) / 2, 0.9, 0.12), hit)
    mix(buf, bell(hz("C6"), 1.5, 0.45), hit)
    for k, f in enumerate(VOICINGS["C"]):
        mix(buf, ukulele(hz(f), 1.0, 0.22), hit + 0.012 * k)
    mix(buf, soft_kick(0.3, 0.5), hit)
    # Glittering music-box notes tumbling down after the hit.
    sparkle = ["G6", "E6", "C6", "G6", "E6", "D6", "C6"]
    for k, name in enumerate(sparkle):
        mix(buf, music_box(hz(name), 0.8, 0.18 + 0.04 * rng.random()), hit + 0.12 + k * 0.1)
    # A soft "splash" of shimmer, like a cymbal heard from far away.
    n = samples(1.3)
    splash = svf(svf(white(n, rng), 5000.0, 0.8, "bp"), 8000.0, 0.707, "lp")
    for i in range(n):
        t = i / SR
        splash[i] *= min(1.0, t / 0.01) * math.exp(-t / 0.35)
    mix(buf, splash, hit, 0.08)
    return finish(shape_ends(buf, 0.0, 0.4), -3.0)


def make_unlock():
    # A lock springing open: a springy "boing" going up, a bright click, then a rising sparkle of bells.
    rng = rng_for("unlock")
    buf = buffer(1.6)

    def freq_at(t):
        return 300.0 + 500.0 * (1.0 - math.exp(-t / 0.08)) + 40.0 * math.sin(TAU * 14.0 * t) * math.exp(-t / 0.15)

    def env_at(t):
        return min(1.0, t / 0.004) * math.exp(-t / 0.18)
    mix(buf, glide(freq_at, 0.45, [(1, 1.0), (2, 0.35), (3, 0.1)], env_at), 0.0, 0.5)
    mix(buf, wood_tock(1400.0, 0.06, 0.45, rng), 0.0)
    for k, name in enumerate(["C5", "E5", "G5", "C6", "E6"]):
        mix(buf, bell(hz(name), 0.9, 0.28), 0.22 + k * 0.08)
        mix(buf, music_box(hz(name), 0.8, 0.2), 0.22 + k * 0.08)
    mix(buf, marimba(hz("G6"), 0.9, 0.25), 0.68)
    return finish(shape_ends(buf, 0.0, 0.3), -3.0)


def make_cargo_in():
    # A load lands in its carriage: a soft wooden thud, then two bright bells going up.
    rng = rng_for("cargo_in")
    buf = buffer(0.9)
    mix(buf, wood_tock(420.0, 0.08, 0.5, rng), 0.0)
    for k, name in enumerate(["E5", "B5"]):
        mix(buf, bell(hz(name), 0.7, 0.35), 0.06 + k * 0.11)
        mix(buf, music_box(hz(name), 0.6, 0.25), 0.06 + k * 0.11)
    return finish(shape_ends(buf, 0.0, 0.2), -3.0)


def make_not_here():
    # "Uh-uh", kindly: two round hummed notes, the second a little lower, no buzz and nothing sharp.
    def note(f0, fall):
        def freq_at(t):
            return f0 - fall * min(1.0, t / 0.16)

        def env_at(t):
            return min(1.0, t / 0.02) * math.exp(-t / 0.12)
        return glide(freq_at, 0.2, [(1, 1.0), (2, 0.25), (3, 0.06)], env_at)
    buf = buffer(0.5)
    mix(buf, note(330.0, 10.0), 0.0, 0.8)
    mix(buf, note(262.0, 22.0), 0.21, 0.8)
    return finish(shape_ends(buf, 0.0, 0.08), -6.0)


def make_toot():
    # A toy train's whistle: two short, breathy chords a third apart, "toot-toot", with a chuff of steam.
    rng = rng_for("toot")
    buf = buffer(0.9)
    for at, length in [(0.0, 0.22), (0.3, 0.42)]:
        def env_at(t, length=length):
            return min(1.0, t / 0.02) * min(1.0, max(0.0, (length - t) / 0.06))

        for name, gain in [("A5", 0.34), ("C#6", 0.28), ("E6", 0.22)]:
            f = hz(name)
            mix(buf, glide(lambda t, f=f: f * (1.0 - 0.02 * math.exp(-t / 0.03)), length,
                           [(1, 1.0), (2, 0.3), (3, 0.12)], env_at, (6.0, 0.004)), at, gain)
        mix(buf, noise_burst(rng, length, 2400.0, 1.2, 0.01, length * 0.6), at, 0.12)
    return finish(shape_ends(buf, 0.0, 0.1), -3.0)


# ---------------------------------------------------------------------------
# The catalog

TASKS = [jingle_arpeggio, jingle_chimes, jingle_xylophone, jingle_sparkle,
         jingle_slide_whistle, jingle_fanfare, jingle_ding_ding, jingle_bubbles,
         jingle_harp]

LOOPS = {"paint", "train_moving", "lifter"}


def catalog():
    """(id, file under content/, kind, builder) for every sound, in catalog
    order. A voice line's builder is its text."""
    items = [("music/menu", "sounds/music/menu.wav", "music", make_menu_music),
             ("click", "sounds/click.wav", "effect", make_click),
             ("click2", "sounds/click2.wav", "effect", make_click2),
             ("scan_step", "sounds/scan_step.wav", "effect", make_scan_step),
             ("paint", "sounds/paint.wav", "loop", make_paint)]
    for k, build in enumerate(TASKS, 1):
        items.append(("task%d" % k, "sounds/task%d.wav" % k, "effect", build))
    for sound_id, build in [("train_moving", make_train_moving),
                            ("train_start", make_train_start),
                            ("lifter", make_lifter),
                            ("whoosh", make_whoosh),
                            ("pop", make_pop),
                            ("lock", make_lock),
                            ("tear", make_tear),
                            ("jingle_splash", make_jingle_splash),
                            ("unlock", make_unlock),
                            ("cargo_in", make_cargo_in),
                            ("not_here", make_not_here),
                            ("toot", make_toot)]:
        kind = "loop" if sound_id in LOOPS else "effect"
        items.append((sound_id, "sounds/%s.wav" % sound_id, kind, build))
    # One drive each: into and out of the repair yard (3 s), out of the coupling siding (5 s).
    items += [("train_run_short", "sounds/train_run_short.wav", "effect", train_run(4.0, 1.0)),
              ("train_run_long", "sounds/train_run_long.wav", "effect", train_run(6.0, 1.5))]
    for line_id, text in read_lines():
        items.append((line_id, "sounds/%s.wav" % line_id, "voice", text))
    return items


def spoken_catalog():
    """(language, id, file under content/, text) for every line of every other
    language, in language and table order. A line that no English line has is
    a slip of the table."""
    english = {line_id for line_id, _ in read_lines()}
    items = []
    for lang in LANGUAGES:
        for line_id, text in read_lines(lines_file(lang)):
            if line_id not in english:
                sys.exit("make_sounds: %s: %s is not a line of voice_lines.txt" % (lines_file(lang), line_id))
            items.append((lang, line_id, "sounds/%s/%s.wav" % (lang, line_id), text))
    return items


def write_catalog(items, spoken):
    lines = ["# Generated by tools/sounds/make_sounds.py; edit the script or voice_lines.txt, not this file.",
             "sounds:"]
    def words(text):
        return '"%s"' % text.replace("\\", "\\\\").replace('"', '\\"')
    for sound_id, rel, kind, build in items:
        extra = ", voice: true, words: %s" % words(build) if kind == "voice" else ""
        lines.append("  - { id: %s, file: %s%s }" % (sound_id, rel, extra))
    # The same lines in the child's other languages: each the spoken form of the English line of its id.
    lines.append("spoken:")
    for lang, sound_id, rel, text in spoken:
        if os.path.exists(os.path.join(CONTENT, rel)):
            lines.append("  - { id: %s, language: %s, file: %s, words: %s }" % (sound_id, lang, rel, words(text)))
    with open(os.path.join(CONTENT, "sounds.yaml"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines) + "\n")


def main(argv):
    if shutil.which("sox") is None:
        sys.exit("make_sounds: sox is not installed (see tools/sounds/README.md)")
    items = catalog()
    spoken = spoken_catalog()
    # "--lang it" (given once or more) makes only those languages' lines; "--lang all" every language's.
    langs = set()
    while "--lang" in argv:
        at = argv.index("--lang")
        if at + 1 >= len(argv):
            sys.exit("make_sounds: --lang needs a language (%s or all)" % ", ".join(LANGUAGES))
        langs.add(argv[at + 1])
        argv = argv[:at] + argv[at + 2:]
    if "all" in langs:
        langs = set(LANGUAGES)
    if langs - set(LANGUAGES):
        sys.exit("make_sounds: unknown language(s): " + ", ".join(sorted(langs - set(LANGUAGES))))
    wanted = set(argv)
    unknown = wanted - {sound_id for sound_id, _, _, _ in items}
    if unknown:
        sys.exit("make_sounds: unknown sound(s): " + ", ".join(sorted(unknown)))
    with tempfile.TemporaryDirectory() as work:
        for lang, sound_id, rel, text in spoken:
            if lang not in langs or (wanted and sound_id not in wanted):
                continue
            buf, made_by = voice_clip(text, work, lang=lang)
            os.makedirs(os.path.dirname(os.path.join(CONTENT, rel)), exist_ok=True)
            write_wav(os.path.join(CONTENT, rel), buf)
            print("%-14s %-6s %5.2f s  rms %6.1f dB  peak %5.1f dB  %-26s %s" % (
                sound_id, lang, len(buf) / SR, rms_db(buf),
                20.0 * math.log10(max(abs(v) for v in buf) or 1e-9), rel, made_by))
        for sound_id, rel, kind, build in items:
            if langs or (wanted and sound_id not in wanted):
                continue
            if kind == "voice":
                buf, made_by = voice_clip(build, work)
            else:
                buf, made_by = level(build(), kind), "synthesized"
            write_wav(os.path.join(CONTENT, rel), buf)
            print("%-14s %-6s %5.2f s  rms %6.1f dB  peak %5.1f dB  %-26s %s" % (
                sound_id, kind, len(buf) / SR, rms_db(buf),
                20.0 * math.log10(max(abs(v) for v in buf) or 1e-9), rel, made_by))
    write_catalog(items, spoken)


if __name__ == "__main__":
    main(sys.argv[1:])
