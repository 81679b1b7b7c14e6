#!/usr/bin/env python3
"""Compares the speech synthesizers Debian offers, by measures anyone can run
without listening:

    python3 tools/sounds/compare_voices.py

Each line of voice_lines.txt (and a few longer task lines) is spoken raw by
festival's HTS voice, flite's slt voice and espeak-ng. For each voice it prints
the mean of sox's `stats` figures (length, peak, RMS, the RMS of the quietest
50 ms as the noise floor, the flat factor and peak count that show clipping)
and, when pocketsphinx is installed, the share of words the recogniser hears
back as written: a rough measure of how clearly each voice speaks.
Writes nothing into the repository.
"""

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


def heard(path, work):
    if shutil.which("pocketsphinx_continuous") is None or not os.path.isdir(SPHINX_MODEL):
        return None
    pcm = os.path.join(work, "16k.wav")
    # The recogniser wants a little silence around the words to settle its levels.
    subprocess.run(["sox", path, "-r", "16000", "-c", "1", "-b", "16", pcm, "pad", "0.3", "0.3"], check=True)
    out = subprocess.run(["pocketsphinx_continuous", "-infile", pcm, "-logfn", os.devnull],
                         capture_output=True, text=True).stdout
    return words(out)


def main():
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


if __name__ == "__main__":
    main()
