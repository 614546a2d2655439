#!/usr/bin/env python3
"""Writes content/checks/playthrough.txt from the levels' own scripts.

The playthrough is one run from a fresh data folder through the boot scene: levels 1 to 5 one after another,
each with its start screen and its level end. Each level's own script (content/checks/<scene file name>.txt)
wins it from the run's start in the checker's run of that scene, so the playthrough plays the same script
shifted to the frame where the level is loaded in the long run, cut where the level is won, then the level
end's presses: the next button, and, when the keys make the case panel open instead of the next level, three
cases and the next button again. Each step runs the headless game on what has been written so far to find
where the level is loaded (the trace's "Scene <index> <file>") and where it is won ("LevelWin").

Run it from the repository after a level or its script changes, and commit what it writes:

    python3 tools/levels/make-playthrough.py [--levels 5]

It builds the game in Release first. Needs only python3's standard library and the .NET SDK.
"""
import argparse
import json
import math
import os
import re
import shutil
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
CONTENT = os.path.join(ROOT, "content")
CHECKS = os.path.join(CONTENT, "checks")
OUTPUT = os.path.join(CHECKS, "playthrough.txt")
GAME = os.path.join(ROOT, "src", "Kestrel.Desktop", "bin", "Release", "net10.0", "kestrel.dll")

FPS = 60
# The level end: the next button shows with the win, after the camera has turned to the girl; the cases'
# prizes take a moment each; the case panel gives the next button back once its turn is over.
NEXT_AFTER_WIN = 2.5
CASES_AFTER_NEXT = (1.0, 1.3, 1.6)
NEXT_AFTER_CASES = 3.0
# Game time a level gets to be won, as the checker gives it.
SECONDS_TO_PLAY = 150
# Time the run gets after a press to load the next level.
SECONDS_TO_LOAD = 3
# Frames the press that loads a level may wait for the physics step's phase, and the taps compared to see it.
PHASE_FRAMES = 11
COMPARED_TAPS = 4
# Game time of the reference run, enough for the compared taps.
REFERENCE_SECONDS = 20

TRACE = re.compile(r"^\[trace\] ([0-9.]+) s (.*)$")
EVENT = re.compile(r"^([0-9.]+) (down|move|up|press) (.*)$")


def boss_scenes():
    """The build indices of the boss scenes, from the settings asset's BossLevels."""
    text = open(os.path.join(CONTENT, "settings", "game.json"), encoding="utf-8").read()
    fields = json.loads(re.sub(r"^\s*//.*$", "", text, flags=re.M))["fields"]
    return range(fields["BossLevels"]["Min"], fields["BossLevels"]["Max"] + 1)


def frame_of(seconds):
    """The frame a trace line's time was printed on (frame 1 ends at 1/60 s)."""
    return round(seconds * FPS)


def firing_frame(seconds):
    """The first frame whose feed reaches an event at this time (the host feeds frame * dt + 1e-6)."""
    return math.ceil((seconds - 1e-6) * FPS - 1e-9)


def time_for_frame(frame):
    """A time written to the millisecond below the frame's own, so the event fires on exactly that frame."""
    return math.floor(frame / FPS * 1000) / 1000


def read_script(path):
    events = []
    for line in open(path, encoding="utf-8").read().splitlines():
        line = line.strip()
        if not line or line.startswith("#"):
            continue
        m = EVENT.match(line)
        if not m:
            sys.exit(f"{path}: not an event line: {line}")
        events.append((float(m.group(1)), m.group(2), m.group(3)))
    return events


def run_game(lines, seconds, work, data=None, script=None):
    """The headless game as the checker runs it, from a fresh data folder (or the given one), on the script so far
    (or the given script file); returns its trace as (time, text)."""
    if script is None:
        script = os.path.join(work, "script.txt")
        with open(script, "w", encoding="utf-8") as f:
            f.write("\n".join(l for l in lines if not l.startswith("#")) + "\n")
    data = data or tempfile.mkdtemp(prefix="data-", dir=work)
    args = ["dotnet", GAME, "--headless", "--data-dir", data, "--seed", "1", "--ads", "never",
            "--size", "1280x720", "--input", script, "--trace", "--frames", str(int(seconds * FPS))]
    out = subprocess.run(args, capture_output=True, text=True, env={**os.environ, "KESTREL_CONTENT": CONTENT})
    shutil.rmtree(data, ignore_errors=True)
    if out.returncode != 0:
        sys.exit(f"the game exited {out.returncode}:\n{out.stdout}{out.stderr}")
    errors = [l for l in out.stdout.splitlines() if l.startswith("[error]")]
    if errors:
        sys.exit(f"the run logged an error: {errors[0]}")
    trace = []
    for line in out.stdout.splitlines():
        m = TRACE.match(line)
        if m:
            trace.append((float(m.group(1)), m.group(2)))
    return trace


_references = {}


def reference(scene, level, bosses, script, work):
    """The run the level's script is timed from and wins, as the checker sets it up: a fresh data folder holding
    the stored level and bosses that make the boot scene load the scene, seed 1, no advertisement. Returns the
    time it loads the scene and the taps it makes there (where each landed), relative to that load."""
    if scene not in _references:
        data = tempfile.mkdtemp(prefix="reference-", dir=work)
        if level != 1 or bosses != 0:
            with open(os.path.join(data, "settings.json"), "w", encoding="utf-8") as f:
                f.write('{"CurrentLevel": %d, "BossCompleted": %d}' % (level, bosses))
        trace = run_game(None, REFERENCE_SECONDS, work, data=data, script=script)
        loaded = first_after(trace, -1, lambda s: s.startswith(f"Scene {scene} "))
        if loaded is None:
            sys.exit(f"level {level} with {bosses} bosses beaten does not load scene {scene} from the boot scene")
        taps = [(t - loaded[0], text) for t, text in trace if text.startswith("Tap ")]
        _references[scene] = (loaded[0], taps)
    return _references[scene]


def first_after(trace, start, predicate):
    for t, text in trace:
        if t > start + 1e-9 and predicate(text):
            return t, text
    return None


def with_level(lines, level, bosses, after, work):
    """The lines with the next level's script added, shifted to where the run so far loads it after `after`.
    Returns the new lines, the load time, the scene, its file and the shift in frames."""
    trace = run_game(lines, after + SECONDS_TO_LOAD + 1, work)
    # The boot scene is 0; the level is the first other scene loaded after the last press.
    loaded = first_after(trace, after, lambda s: s.startswith("Scene ") and not s.startswith("Scene 0 "))
    if loaded is None:
        sys.exit(f"level {level} was not loaded within {SECONDS_TO_LOAD} s of {after:.3f} s")
    load_time, text = loaded
    scene, file = int(text.split()[1]), text.split()[2]
    name = os.path.splitext(os.path.basename(file))[0]
    script = os.path.join(CHECKS, name + ".txt")
    if not os.path.exists(script):
        sys.exit(f"level {level} ({file}) has no script: {os.path.relpath(script, ROOT)}")
    shift = frame_of(load_time) - frame_of(reference(scene, level, bosses, script, work)[0])
    shifted = [(time_for_frame(firing_frame(t) + shift), kind, rest) for t, kind, rest in read_script(script)]
    if not shifted or shifted[0][0] <= after:
        sys.exit(f"level {level}'s script would start before the level is loaded")
    return lines + [f"{t:.3f} {kind} {rest}" for t, kind, rest in shifted], shifted, load_time, scene, file, shift


def plays_as_checked(lines, load_time, scene, work):
    """Whether the level's first taps land where they land in the checker's run of it."""
    taps = _references[scene][1][:COMPARED_TAPS]
    if not taps:
        return True
    trace = run_game(lines, load_time + taps[-1][0] + 0.5, work)
    here = [(t - load_time, text) for t, text in trace if t > load_time and text.startswith("Tap ")][:len(taps)]
    return [text for _, text in here] == [text for _, text in taps]


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--levels", type=int, default=5, help="levels to play one after another (default 5)")
    parser.add_argument("--wait-frames", type=int, default=PHASE_FRAMES,
                        help=f"frames the press that loads a level may wait (default {PHASE_FRAMES})")
    options = parser.parse_args()

    subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Kestrel.Desktop"), "-c", "Release", "--nologo", "-v", "q"],
                   check=True, stdout=subprocess.DEVNULL)
    lines = [
        "# Levels 1 to %d from a fresh game, through the boot scene, each with its start screen and its level end." % options.levels,
        "# Written by tools/levels/make-playthrough.py from each level's own script in content/checks/, shifted to",
        "# the frame the level is loaded on here and cut at its win; run it again when a level or its script changes.",
    ]
    work = tempfile.mkdtemp(prefix="kestrel-playthrough-")
    try:
        end = 0.0  # the time of the press that loads the next level (0: the boot scene loads level 1)
        bosses = 0  # boss levels won so far
        boss_range = boss_scenes()
        for level in range(1, options.levels + 1):
            # The physics steps 0.02 s on frames of 1/60 s, so a level loaded a frame earlier or later can play
            # otherwise: the press that loads it waits up to PHASE_FRAMES frames, for the first load on which the
            # level's first taps land where its own checker run lands them and its script wins it; failing that,
            # for the first load on which the script wins it all the same.
            chosen = fallback = tried_last = None
            for delay in range(options.wait_frames + 1) if level > 1 else [0]:
                tried = lines
                if delay:
                    last = lines[-1].split(" ", 1)
                    press = time_for_frame(firing_frame(float(last[0])) + delay)
                    tried = lines[:-1] + [f"{press:.3f} {last[1]}"]
                candidate, shifted, load_time, scene, file, shift = with_level(tried, level, bosses, end, work)
                same = level == 1 or plays_as_checked(candidate, load_time, scene, work)
                if not same and fallback is not None:
                    continue
                # Play the whole script and find the win.
                trace = run_game(candidate, load_time + SECONDS_TO_PLAY, work)
                won = first_after(trace, load_time, lambda s: s in ("LevelWin", "LevelFeild"))
                tried_last = (candidate, file, won)
                if won is not None and won[1] == "LevelWin":
                    result = (delay, same, tried, shifted, load_time, scene, file, shift, won)
                    if same:
                        chosen = result
                        break
                    fallback = fallback or result
            chosen = chosen or fallback
            if chosen is None:
                candidate, file, won = tried_last
                failed = os.path.join(tempfile.gettempdir(), "playthrough-unwon.txt")
                with open(failed, "w", encoding="utf-8") as f:
                    f.write("\n".join(candidate) + "\n")
                sys.exit(f"level {level} ({file}) was not won in the playthrough (the script so far: {failed}): "
                         + (f"lost at {won[0]:.3f} s" if won else f"no result after {SECONDS_TO_PLAY} s"))
            delay, same, lines, shifted, load_time, scene, file, shift, won = chosen
            if delay:
                lines.insert(len(lines) - 1, f"# (the press waits {delay} frame{'s' if delay > 1 else ''}, so level {level} is loaded "
                             + ("on the physics step's phase of its own checker run)" if same else "where its script wins it)"))
            elif not same:
                print(f"warning: level {level} ({file}) does not play as in its own checker run", file=sys.stderr)

            win = won[0]
            if scene in boss_range:
                bosses += 1
            kept, open_down = [], None
            for event in shifted:
                if firing_frame(event[0]) >= frame_of(win):
                    break
                kept.append(event)
                if event[1] == "down":
                    open_down = len(kept) - 1
                elif event[1] == "up":
                    open_down = None
            if open_down is not None:
                del kept[open_down:]
            name = os.path.splitext(os.path.basename(file))[0]
            lines.append(f"# Level {level}: {file} (scene {scene}), loaded at {load_time:.3f} s; "
                         f"content/checks/{name}.txt moved on by {shift} frames; won at {win:.3f} s.")
            lines += [f"{t:.3f} {kind} {rest}" for t, kind, rest in kept]

            # The level end: the next button; if the case panel opened instead of the next level, three cases
            # and the next button again.
            press = time_for_frame(frame_of(win + NEXT_AFTER_WIN))
            trace = run_game(lines + [f"{press:.3f} press NextButton"], press + SECONDS_TO_LOAD, work)
            if first_after(trace, press, lambda s: s.startswith("Scene ")) is not None:
                lines.append(f"# Level {level}'s end: the next button banks the level and loads the next one.")
                lines.append(f"{press:.3f} press NextButton")
                end = press
                continue
            lines.append(f"# Level {level}'s end: with three keys the next button opens the case panel; three cases are "
                         "opened, and once their prizes are out the next button banks the level and loads the next one.")
            lines.append(f"{press:.3f} press NextButton")
            for i, after in enumerate(CASES_AFTER_NEXT, start=1):
                lines.append(f"{press + after:.3f} press Case {i}")
            end = press + NEXT_AFTER_CASES
            lines.append(f"{end:.3f} press NextButton")
            trace = run_game(lines, end + SECONDS_TO_LOAD, work)
            if first_after(trace, end, lambda s: s.startswith("Scene ")) is None:
                sys.exit(f"after level {level}'s cases the next button loaded no level")
            prizes = [t for t in trace if t[0] > press and t[1].startswith("Prize ")]
            if len(prizes) < len(CASES_AFTER_NEXT):
                sys.exit(f"after level {level} the cases gave {len(prizes)} prizes")
    finally:
        shutil.rmtree(work, ignore_errors=True)
    with open(OUTPUT, "w", encoding="utf-8") as f:
        f.write("\n".join(lines) + "\n")
    print(f"wrote {os.path.relpath(OUTPUT, ROOT)}: {options.levels} levels, the last press at {end:.3f} s")


if __name__ == "__main__":
    main()
