#!/usr/bin/env python3
"""Measures how clearly the game's voice lines are spoken, by means anyone can
run without listening. Two measurements:

    python3 tools/sounds/compare_voices.py deliveries
    python3 tools/sounds/compare_voices.py voices

`deliveries` speaks every line of voice_lines.txt through make_sounds.py's own
pipeline (festival's HTS voice, sox, the loudness rule) at each delivery of a
grid of speaking rates and pitch shifts, lets pocketsphinx hear each finished
clip, and prints per delivery how many lines it heard word for word and the
word error rate, for the whole table and for the nine cheers of the task cue
(greet1 ... greet9), with the clips' lengths. A last row measures the clips
committed in content/sounds. Among the friendly deliveries (not faster than
the voice's own pace) it names the one heard best, and says whether
make_sounds.py speaks with it. `--rates` and `--pitches` change the grid,
`--heard` prints what the recogniser heard for every line.

`voices` compares festival's HTS voice with flite's slt and espeak-ng: the
mean of sox's `stats` figures (length, peak, RMS, the RMS of the quietest
50 ms as the noise floor, the flat factor and peak count that show clipping)
and the share of words pocketsphinx hears back as written.

Needs (Debian): python3 sox festival festvox-us-slt-hts pocketsphinx
pocketsphinx-en-us (flite and espeak-ng for `voices`). Every tool runs with
fixed settings, so a run gives the same figures every time. Writes nothing
into the repository.
"""

import argparse
import concurrent.futures
import os
import re
import shutil
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
import make_sounds  # noqa: E402

EXTRA = ["Drag the wheel to the train.", "Tap the bear.", "Paint the truck.",
         "Put the rock in its place.", "Help the animals get on the train."]

SPHINX_MODEL = "/usr/share/pocketsphinx/model/en-us"

# The grid the delivery was chosen from: speaking rates of the HTS voice
# (1 = its own pace) times pitch shifts in cents after synthesis.
RATES = [0.88, 0.91, 0.94, 0.97, 1.0, 1.06]
PITCHES = [0, 50, 100]

# Friendly for a small child: never hurried. A rate above the voice's own pace
# starts to sound clipped and machine-like; anything at or under it is a calm,
# natural pace.
FRIENDLY_MAX_RATE = 1.0

CHEER = re.compile(r"greet\d+$")

# The recogniser cuts its input into 10 ms frames, and a clip it is unsure of can be heard differently when its
# start falls elsewhere in a frame. Each clip is heard in four takes, its words starting at each quarter of a
# frame, and every figure is the mean over the takes: a single lucky or unlucky take cannot decide the choice.
TAKES = [0.3, 0.3025, 0.305, 0.3075]


def festival(text, out):
    return make_sounds.festival_speaks(text, out)


def flite(text, out):
    if shutil.which("flite") is None:
        return False
    subprocess.run(["flite", "-voice", "slt", "-t", text, "-o", out], check=True)
    return True


def espeak(text, out):
    if shutil.which("espeak-ng") is None:
        return False
    subprocess.run(["espeak-ng", "-v", "en-us+f3", "-w", out, text], check=True)
    return True


VOICES = [("festival hts slt", festival), ("flite slt", flite), ("espeak-ng f3", espeak)]

STATS = [("length s", None), ("Pk lev dB", "Pk lev dB"), ("RMS lev dB", "RMS lev dB"),
         ("RMS Tr dB", "RMS Tr dB"), ("Flat factor", "Flat factor"), ("Pk count", "Pk count")]


def stats(path):
    seconds = float(subprocess.run(["soxi", "-D", path], capture_output=True, text=True, check=True).stdout)
    text = subprocess.run(["sox", path, "-n", "stats"], capture_output=True, text=True).stderr
    found = {"length s": seconds}
    for label, key in STATS[1:]:
        m = re.search(r"^%s\s+(-?[\d.]+|-inf)" % re.escape(key), text, re.M)
        found[label] = float(m.group(1)) if m and m.group(1) != "-inf" else -120.0
    return found


def words(text):
    return re.findall(r"[a-z']+", text.lower())


def can_hear():
    return shutil.which("pocketsphinx_continuous") is not None and os.path.isdir(SPHINX_MODEL)


def heard(path, work, lead=0.3):
    """The words pocketsphinx hears in a clip, or None without pocketsphinx."""
    if not can_hear():
        return None
    pcm = os.path.join(work, "16k.wav")
    # The recogniser wants a little silence around the words to settle its levels. No dither: sox would
    # otherwise add noise from a new random seed on every run, and that alone changes what is heard.
    subprocess.run(["sox", "-D", path, "-r", "16000", "-c", "1", "-b", "16", pcm,
                    "pad", "%.4f" % lead, "0.3"], check=True)
    out = subprocess.run(["pocketsphinx_continuous", "-infile", pcm, "-logfn", os.devnull],
                         capture_output=True, text=True, check=True).stdout
    return words(out)


def word_errors(expect, got):
    """Words substituted, dropped or added between what was said and what was
    heard (the edit distance over words)."""
    row = list(range(len(got) + 1))
    for i, want in enumerate(expect, 1):
        prev, row[0] = row[0], i
        for j, have in enumerate(got, 1):
            prev, row[j] = row[j], min(row[j] + 1, row[j - 1] + 1, prev + (want != have))
    return row[len(got)]


def compare_voices(_args):
    texts = [text for _, text in make_sounds.read_lines()] + EXTRA
    print("%d lines\n" % len(texts))
    header = "%-18s" % "voice" + "".join("%12s" % label for label, _ in STATS) + "%14s" % "words heard"
    print(header)
    with tempfile.TemporaryDirectory() as work:
        for name, speak in VOICES:
            totals = {label: 0.0 for label, _ in STATS}
            right = wanted = 0
            done = 0
            for k, text in enumerate(texts):
                out = os.path.join(work, "line%d.wav" % k)
                if not speak(text, out):
                    break
                for label, value in stats(out).items():
                    totals[label] += value
                got = heard(out, work)
                if got is not None:
                    expect = words(text)
                    wanted += len(expect)
                    right += sum(1 for w in expect if w in got)
                done += 1
            if done == 0:
                print("%-18s not installed" % name)
                continue
            row = "%-18s" % name + "".join("%12.2f" % (totals[label] / done) for label, _ in STATS)
            row += "%14s" % ("%d/%d" % (right, wanted) if wanted else "-")
            print(row)


# ---------------------------------------------------------------------------
# Deliveries


def hear_takes(path, work):
    return [heard(path, work, lead) for lead in TAKES]


def hear_delivery(text, rate, cents):
    """Makes one line as make_sounds.py would at this delivery and hears it:
    (words heard in each take, seconds, voice that spoke it)."""
    with tempfile.TemporaryDirectory() as work:
        buf, voice = make_sounds.voice_clip(text, work, rate, cents)
        clip = os.path.join(work, "clip.wav")
        make_sounds.write_wav(clip, buf)
        return hear_takes(clip, work), len(buf) / make_sounds.SR, voice


def hear_file(path):
    with tempfile.TemporaryDirectory() as work:
        seconds = len(make_sounds.read_wav(path)) / make_sounds.SR
        return hear_takes(path, work), seconds, "committed"


class Score:
    """What the recogniser made of one delivery, over all lines and the cheers."""

    def __init__(self, label, rate, cents):
        self.label, self.rate, self.cents = label, rate, cents
        self.lines = []  # (id, words said, words heard in each take, seconds)

    def add(self, line_id, expect, takes, seconds):
        self.lines.append((line_id, expect, takes, seconds))

    def part(self, cheers_only):
        """(lines heard word for word, lines, word error rate, lengths) over
        all lines or the cheers only, the first and third as means over the takes."""
        rows = [r for r in self.lines if not cheers_only or CHEER.match(r[0])]
        exact = sum(sum(1 for got in takes if got == expect) / len(takes) for _, expect, takes, _ in rows)
        errors = sum(sum(word_errors(expect, got) for got in takes) / len(takes) for _, expect, takes, _ in rows)
        said = sum(len(expect) for _, expect, _, _ in rows)
        return exact, len(rows), errors / max(1, said), [s for _, _, _, s in rows]

    def rank(self):
        """Best first: most lines word for word, then most cheers, then the
        fewest word errors over all lines and over the cheers."""
        exact, _, wer, _ = self.part(False)
        cheers, _, cheers_wer, _ = self.part(True)
        return (-exact, -cheers, round(wer, 6), round(cheers_wer, 6))


def numbers(text, kind):
    try:
        return [kind(v) for v in text.split(",") if v.strip()]
    except ValueError:
        raise argparse.ArgumentTypeError("expected numbers separated by commas: " + text)


def compare_deliveries(args):
    if not can_hear():
        sys.exit("compare_voices: pocketsphinx and pocketsphinx-en-us are not installed (see README.md)")
    if shutil.which("text2wave") is None or shutil.which("sox") is None:
        sys.exit("compare_voices: festival, festvox-us-slt-hts and sox are needed (see README.md)")
    lines = make_sounds.read_lines()
    grid = [(rate, cents) for rate in args.rates for cents in args.pitches]
    scores = [Score("%.2f  %+4d" % (rate, cents), rate, cents) for rate, cents in grid]
    committed = Score("committed files", None, None)
    with concurrent.futures.ThreadPoolExecutor(max_workers=args.jobs) as pool:
        jobs = [(score, line_id, text, pool.submit(hear_delivery, text, score.rate, score.cents))
                for score in scores for line_id, text in lines]
        for line_id, text in lines:
            path = os.path.join(make_sounds.CONTENT, "sounds", line_id + ".wav")
            if os.path.exists(path):
                jobs.append((committed, line_id, text, pool.submit(hear_file, path)))
        for score, line_id, text, job in jobs:
            takes, seconds, voice = job.result()
            if voice.startswith("espeak"):
                sys.exit("compare_voices: festival's HTS voice did not speak \"%s\"" % text)
            score.add(line_id, words(text), takes, seconds)

    cheers = sum(1 for line_id, _ in lines if CHEER.match(line_id))
    print("%d lines, %d of them the task cue's cheers; heard by pocketsphinx (%s), %d takes each;" % (
        len(lines), cheers, SPHINX_MODEL, len(TAKES)))
    print("lines heard word for word and the word error rate (WER), as means over the takes\n")
    print("%-16s %14s %6s %14s %6s %12s %12s" % (
        "rate  pitch(c)", "lines exact", "WER", "cheers exact", "WER", "longest s", "cheer mean s"))
    for score in scores + ([committed] if committed.lines else []):
        exact, total, wer, lengths = score.part(False)
        c_exact, c_total, c_wer, c_lengths = score.part(True)
        print("%-16s %14s %5.0f%% %14s %5.0f%% %12.2f %12.2f" % (
            score.label, "%.2f/%d" % (exact, total), 100 * wer, "%.2f/%d" % (c_exact, c_total), 100 * c_wer,
            max(lengths), sum(c_lengths) / max(1, len(c_lengths))))

    if args.heard:
        for score in scores + [committed]:
            print("\n%s" % score.label)
            for line_id, expect, takes, _ in score.lines:
                exact = sum(1 for got in takes if got == expect)
                said = [" ".join(got) for got in takes]
                kinds = sorted(set(said), key=lambda k: (-said.count(k), k))
                print("  %-14s %d/%d  %-42s %s" % (line_id, exact, len(takes), " ".join(expect), " | ".join(
                    "%s (%d)" % (k, said.count(k)) for k in kinds)))

    friendly = [s for s in scores if s.rate <= FRIENDLY_MAX_RATE]
    if not friendly:
        return
    best = min(friendly, key=lambda s: s.rank())
    print("\nheard best among the friendly deliveries (rate at most %.2f): rate %.2f, pitch %+d cents" % (
        FRIENDLY_MAX_RATE, best.rate, best.cents))
    ties = [s for s in friendly if s.rank() == best.rank() and s is not best]
    if ties:
        print("  as well heard: " + ", ".join("rate %.2f pitch %+d" % (s.rate, s.cents) for s in ties))
    own = (make_sounds.HTS_RATE, make_sounds.PITCH_CENTS)
    same = [s for s in friendly if (s.rate, s.cents) == own]
    if same and same[0].rank() == best.rank():
        print("make_sounds.py speaks at rate %.2f, pitch %+d cents: among the best" % own)
    else:
        print("make_sounds.py speaks at rate %.2f, pitch %+d cents: NOT among the best" % own)


def main(argv):
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    sub = parser.add_subparsers(dest="what", required=True)
    d = sub.add_parser("deliveries", help="the pipeline's voice at a grid of speaking rates and pitch shifts")
    d.add_argument("--rates", type=lambda t: numbers(t, float), default=RATES,
                   help="speaking rates of the HTS voice, 1 = its own pace (default %s)" %
                        ",".join("%g" % r for r in RATES))
    d.add_argument("--pitches", type=lambda t: numbers(t, int), default=PITCHES,
                   help="pitch shifts in cents (default %s)" % ",".join("%d" % p for p in PITCHES))
    d.add_argument("--jobs", type=int, default=os.cpu_count() or 1, help="lines made and heard at once")
    d.add_argument("--heard", action="store_true", help="print what was heard for every line")
    d.set_defaults(run=compare_deliveries)
    v = sub.add_parser("voices", help="festival's HTS voice against flite's slt and espeak-ng")
    v.set_defaults(run=compare_voices)
    args = parser.parse_args(argv)
    args.run(args)


if __name__ == "__main__":
    main(sys.argv[1:])
