#!/usr/bin/env python3
"""Synthesises the effect sounds into content/sounds/ (44.1 kHz, 16-bit, mono, peaks at -1.5 dBFS).

Everything is made from code with a fixed-seed noise source, so every run writes the same bytes.
Rerun after changing a sound; commit the WAVs it writes. Needs only python3's standard library.
"""
import math
import os
import struct
import sys
import wave

RATE = 44100
PEAK = 10 ** (-1.5 / 20)  # a little under the -1 dBFS ceiling, so rounding never crosses it


class Noise:
    """White noise from a 32-bit xorshift: the same sequence on every machine."""

    def __init__(self, seed):
        self.state = seed & 0xFFFFFFFF or 1

    def next(self):
        x = self.state
        x ^= (x << 13) & 0xFFFFFFFF
        x ^= x >> 17
        x ^= (x << 5) & 0xFFFFFFFF
        self.state = x
        return x / 2147483648.0 - 1.0


def samples(seconds):
    return int(round(seconds * RATE))


def decay(t, tau):
    return math.exp(-t / tau)


def swell(t, attack):
    return min(1.0, t / attack) if attack > 0 else 1.0


def sweep(n, f0, f1, curve=1.0):
    """Phases of a sine gliding from f0 to f1 Hz over n samples (curve > 1 glides late, < 1 early)."""
    phase, out = 0.0, []
    for i in range(n):
        k = (i / max(1, n - 1)) ** curve
        phase += 2 * math.pi * (f0 + (f1 - f0) * k) / RATE
        out.append(phase)
    return out


def lowpass(signal, cutoffs):
    """One-pole low-pass; cutoffs is a number or a list per sample (Hz)."""
    out, y = [], 0.0
    for i, x in enumerate(signal):
        fc = cutoffs[i] if isinstance(cutoffs, list) else cutoffs
        a = 1 - math.exp(-2 * math.pi * fc / RATE)
        y += a * (x - y)
        out.append(y)
    return out


def lowpass2(signal, cutoffs):
    """Two one-pole stages: a steeper, rounder roll-off than one."""
    return lowpass(lowpass(signal, cutoffs), cutoffs)


def highpass(signal, cutoff):
    low = lowpass(signal, cutoff)
    return [x - l for x, l in zip(signal, low)]


def mix(*parts):
    n = max(len(p) for p in parts)
    return [sum(p[i] for p in parts if i < len(p)) for i in range(n)]


def noise(n, seed):
    source = Noise(seed)
    return [source.next() for _ in range(n)]


# --- the sounds -------------------------------------------------------------------------------

def hit():
    """A bright, dry tick."""
    n = samples(0.07)
    tone = [math.sin(2 * math.pi * 2600 * i / RATE) * decay(i / RATE, 0.008) for i in range(n)]
    click = [x * decay(i / RATE, 0.003) for i, x in enumerate(highpass(noise(n, 11), 3000))]
    return mix(tone, [0.8 * c for c in click])


def attach():
    """A quick rising thwip: a gliding tone inside a short swish."""
    n = samples(0.16)
    phases = sweep(n, 500, 2300, 0.7)
    env = [swell(i / RATE, 0.006) * decay(i / RATE, 0.05) for i in range(n)]
    tone = [math.sin(p) * e for p, e in zip(phases, env)]
    swish = lowpass(highpass(noise(n, 21), 1500), [2500 + 5000 * i / n for i in range(n)])
    return mix(tone, [0.9 * s * e for s, e in zip(swish, env)])


def dettach():
    """A round pop, a bubble falling in pitch."""
    n = samples(0.12)
    phases = sweep(n, 950, 280, 0.5)
    tone = [math.sin(p) * swell(i / RATE, 0.002) * decay(i / RATE, 0.03) for i, p in enumerate(phases)]
    click = [x * decay(i / RATE, 0.0015) for i, x in enumerate(noise(n, 31))]
    return mix(tone, [0.25 * c for c in click])


def thud(f0, f1, length, tau, seed, body):
    n = samples(length)
    phases = sweep(n, f0, f1, 0.6)
    tone = [math.sin(p) * swell(i / RATE, 0.003) * decay(i / RATE, tau) for i, p in enumerate(phases)]
    knock = [x * decay(i / RATE, 0.012) for i, x in enumerate(lowpass(noise(n, seed), body))]
    return mix(tone, [2.5 * k for k in knock])


def enemy_poof_damage():
    """A lighter, springier thud."""
    return thud(250, 120, 0.2, 0.05, 41, 1200)


def player_poof_damage():
    """A heavier, duller thud."""
    return thud(170, 80, 0.28, 0.07, 51, 800)


def shoot():
    """A muzzle bang: a hard noise crack over a short low thump."""
    n = samples(0.32)
    crack = [x * swell(i / RATE, 0.001) * decay(i / RATE, 0.035) for i, x in enumerate(lowpass(noise(n, 61), 4500))]
    thump = [math.sin(p) * decay(i / RATE, 0.06) for i, p in enumerate(sweep(n, 220, 60, 0.5))]
    return mix([1.6 * c for c in crack], [0.8 * t for t in thump])


def explosion():
    """A small blast: a noise burst whose brightness falls away, over a low thump."""
    n = samples(0.65)
    cut = [3000 * decay(i / RATE, 0.12) + 200 for i in range(n)]
    burst = [x * swell(i / RATE, 0.002) * decay(i / RATE, 0.15) for i, x in enumerate(lowpass2(noise(n, 71), cut))]
    thump = [math.sin(p) * decay(i / RATE, 0.1) for i, p in enumerate(sweep(n, 110, 40, 0.5))]
    return mix([2.2 * b for b in burst], [0.7 * t for t in thump])


def bomb_explosion():
    """A big blast: a long rumble, a deep thump and a tail of crackle."""
    n = samples(1.4)
    cut = [1800 * decay(i / RATE, 0.3) + 120 for i in range(n)]
    rumble = [x * swell(i / RATE, 0.004) * decay(i / RATE, 0.4) for i, x in enumerate(lowpass2(noise(n, 81), cut))]
    thump = [math.sin(p) * decay(i / RATE, 0.25) for i, p in enumerate(sweep(n, 80, 28, 0.5))]
    sparks = Noise(82)
    crackle = [0.0] * n
    i = samples(0.05)
    while i < n - 200:
        strength = decay(i / RATE, 0.35)
        for j in range(60):
            crackle[i + j] += sparks.next() * strength * decay(j / RATE, 0.0008)
        i += 300 + int((sparks.next() + 1) * 1500)
    return mix([3.0 * r for r in rumble], [0.9 * t for t in thump], [0.5 * c for c in crackle])


def bullet_strike():
    """A small metallic ping where a bullet lands."""
    n = samples(0.14)
    ring = [(math.sin(2 * math.pi * 3100 * i / RATE) + 0.6 * math.sin(2 * math.pi * 4650 * i / RATE))
            * decay(i / RATE, 0.025) for i in range(n)]
    click = [x * decay(i / RATE, 0.002) for i, x in enumerate(highpass(noise(n, 91), 2000))]
    return mix([0.7 * r for r in ring], click)


def plasma_strike():
    """A zap falling in pitch, buzzing as it goes."""
    n = samples(0.36)
    phases = sweep(n, 1500, 180, 0.6)
    env = [swell(i / RATE, 0.002) * decay(i / RATE, 0.09) for i in range(n)]
    buzz = [math.tanh(3 * math.sin(p)) * (0.6 + 0.4 * math.sin(2 * math.pi * 55 * i / RATE)) * e
            for i, (p, e) in enumerate(zip(phases, env))]
    fizz = [x * e for x, e in zip(highpass(noise(n, 101), 4000), env)]
    return mix(buzz, [0.3 * f for f in fizz])


def whoosh(rising, seed):
    n = samples(0.55)
    f0, f1 = (300, 1400) if rising else (1400, 300)
    def shape(t):
        # In: swells up and stops short; out: starts at once and fades away.
        x = t / 0.55
        return math.sin(math.pi * min(1.0, x / 0.85)) ** 2 if rising else (1 - x) ** 2 * swell(t, 0.01)
    env = [shape(i / RATE) for i in range(n)]
    cut = [f0 + (f1 - f0) * i / n for i in range(n)]
    air = lowpass2(highpass(noise(n, seed), 250), [c * 2 for c in cut])
    shimmer = [math.sin(p) for p in sweep(n, f0, f1, 1.0)]
    return mix([2.0 * a * e for a, e in zip(air, env)], [0.35 * s * e for s, e in zip(shimmer, env)])


def teleport_in():
    return whoosh(True, 111)


def teleport_out():
    return whoosh(False, 121)


def saw():
    """A spinning blade: a buzzing whine that rises as it bites and a rasp of teeth over it."""
    n = samples(0.7)
    phases = sweep(n, 420, 620, 0.8)
    env = [swell(i / RATE, 0.04) * (1 - 0.5 * i / n) for i in range(n)]
    whine = [math.tanh(2.5 * math.sin(p)) * (0.7 + 0.3 * math.sin(2 * math.pi * 38 * i / RATE)) * e
             for i, (p, e) in enumerate(zip(phases, env))]
    rasp = [x * e for x, e in zip(highpass(noise(n, 131), 2500), env)]
    return mix([0.8 * w for w in whine], [0.35 * r for r in rasp])


def flame():
    """A burst of flame: a breathy roar that swells and falls, with a crackle in it."""
    n = samples(0.9)
    env = [swell(i / RATE, 0.08) * decay(i / RATE, 0.45) for i in range(n)]
    roar = [x * e for x, e in zip(lowpass2(noise(n, 141), [700 + 900 * decay(i / RATE, 0.3) for i in range(n)]), env)]
    pops = Noise(142)
    crackle = [0.0] * n
    i = samples(0.03)
    while i < n - 100:
        strength = env[i]
        for j in range(40):
            crackle[i + j] += pops.next() * strength * decay(j / RATE, 0.0006)
        i += 600 + int((pops.next() + 1) * 1800)
    return mix([3.0 * r for r in roar], [0.6 * c for c in crackle])


def tesla_zap():
    """An electric zap: a harsh buzz at mains hum, crackling and snapping off."""
    n = samples(0.3)
    env = [swell(i / RATE, 0.002) * decay(i / RATE, 0.08) for i in range(n)]
    buzz = [math.copysign(1.0, math.sin(2 * math.pi * 110 * i / RATE)) * 0.5 + math.sin(2 * math.pi * 1760 * i / RATE) * 0.3
            for i in range(n)]
    fizz = highpass(noise(n, 151), 3500)
    return mix([b * e for b, e in zip(buzz, env)], [0.9 * f * e for f, e in zip(fizz, env)])


def punch():
    """A gloved punch: a fat, short thump with a slap on top."""
    body = thud(140, 60, 0.22, 0.045, 161, 600)
    n = len(body)
    slap = [x * decay(i / RATE, 0.006) for i, x in enumerate(lowpass(noise(n, 162), 3000))]
    return mix(body, [1.2 * s for s in slap])


def stun():
    """A dazed warble: two bright tones wobbling against each other, fading out."""
    n = samples(0.6)
    out = []
    for i in range(n):
        t = i / RATE
        wobble = 1 + 0.04 * math.sin(2 * math.pi * 7 * t)
        a = math.sin(2 * math.pi * 1320 * wobble * t)
        b = math.sin(2 * math.pi * 1760 / wobble * t)
        out.append((a + 0.7 * b) * swell(t, 0.01) * decay(t, 0.18))
    return out


def weapon_drop():
    """A weapon landing: a dull knock and a short wooden clatter."""
    knock = thud(190, 95, 0.16, 0.035, 131, 1500)
    n = samples(0.3)
    clatter = [0.0] * n
    source = Noise(132)
    for start, strength in ((samples(0.07), 0.6), (samples(0.15), 0.35)):
        for j in range(samples(0.05)):
            clatter[start + j] += source.next() * strength * decay(j / RATE, 0.006)
    return mix(knock, lowpass(clatter, 2200))


# --- level objects ------------------------------------------------------------------------------

def button():
    """A pressure plate going down: a short low click with a dull clack under it."""
    n = samples(0.18)
    clack = [math.sin(p) * swell(i / RATE, 0.001) * decay(i / RATE, 0.03) for i, p in enumerate(sweep(n, 420, 180, 0.5))]
    click = [x * decay(i / RATE, 0.004) for i, x in enumerate(lowpass(noise(n, 131), 3500))]
    return mix(clack, [1.2 * c for c in click])


def doors_open():
    """Heavy doors sliding apart: a low grinding rumble that swells and settles with a thud."""
    n = samples(0.9)
    env = [swell(i / RATE, 0.15) * (1 - i / n) ** 0.6 for i in range(n)]
    grind = [x * e for x, e in zip(lowpass2(noise(n, 141), 500), env)]
    hum = [math.sin(p) * e for p, e in zip(sweep(n, 70, 55, 1.0), env)]
    end = samples(0.7)
    thud_part = [0.0] * end + [math.sin(2 * math.pi * 60 * i / RATE) * decay(i / RATE, 0.05) for i in range(n - end)]
    return mix([3.0 * g for g in grind], [0.5 * h for h in hum], thud_part)


def wall_break():
    """Bricks giving way: a crunch of noise bursts over a low thump, tumbling off."""
    n = samples(0.8)
    rocks = Noise(151)
    crunch = [0.0] * n
    i = 0
    while i < n - 2000:
        strength = decay(i / RATE, 0.25)
        for j in range(1500):
            crunch[i + j] += rocks.next() * strength * decay(j / RATE, 0.006)
        i += 800 + int((rocks.next() + 1) * 2500)
    thump = [math.sin(p) * decay(i / RATE, 0.08) for i, p in enumerate(sweep(n, 120, 45, 0.5))]
    return mix(lowpass([2.0 * c for c in crunch], 2500), [0.8 * t for t in thump])


def girl_cheer():
    """A bright rising 'yay': a voiced glide with a vibrato, opening up as it rises."""
    n = samples(0.7)
    phases = sweep(n, 520, 880, 0.6)
    vib = [1 + 0.02 * math.sin(2 * math.pi * 6 * i / RATE) for i in range(n)]
    env = [swell(i / RATE, 0.04) * (1 - (i / n)) ** 0.8 for i in range(n)]
    voice = [(math.sin(p * v) + 0.5 * math.sin(2 * p * v) + 0.25 * math.sin(3 * p * v)) * e
             for p, v, e in zip(phases, vib, env)]
    breath = [x * e for x, e in zip(lowpass(highpass(noise(n, 161), 1500), 5000), env)]
    return mix(voice, [0.15 * b for b in breath])


def melee_swing():
    """A club cutting the air: a short band of noise sweeping down, loudest mid-swing."""
    n = samples(0.3)
    env = [math.sin(math.pi * i / n) ** 3 for i in range(n)]
    cut = [2600 - 1800 * i / n for i in range(n)]
    air = lowpass2(highpass(noise(n, 141), 300), cut)
    return [2.4 * a * e for a, e in zip(air, env)]


def bomb_throw():
    """A bomb leaving the hand: a grunt of a low thump, then the fuse's hiss flying off."""
    grunt = thud(140, 90, 0.12, 0.03, 151, 900)
    n = samples(0.45)
    hiss = highpass(noise(n, 152), 3000)
    env = [swell(i / RATE, 0.04) * decay(i / RATE, 0.16) for i in range(n)]
    return mix(grunt, [0.5 * h * e for h, e in zip(hiss, env)])


SOUNDS = [
    ("hit", hit),
    ("attach", attach),
    ("dettach", dettach),
    ("enemy-poof-damage", enemy_poof_damage),
    ("player-poof-damage", player_poof_damage),
    ("shoot", shoot),
    ("explosion", explosion),
    ("bomb-explosion", bomb_explosion),
    ("bullet-strike", bullet_strike),
    ("plasma-strike", plasma_strike),
    ("teleport-in", teleport_in),
    ("teleport-out", teleport_out),
    ("saw", saw),
    ("flame", flame),
    ("tesla-zap", tesla_zap),
    ("punch", punch),
    ("stun", stun),
    ("weapon-drop", weapon_drop),
    ("button", button),
    ("doors-open", doors_open),
    ("wall-break", wall_break),
    ("girl-cheer", girl_cheer),
    ("melee-swing", melee_swing),
    ("bomb-throw", bomb_throw),
]


def finish(signal):
    """Fades the ends against clicks and scales the loudest sample to PEAK."""
    n = len(signal)
    fade_in, fade_out = samples(0.001), samples(0.008)
    out = []
    for i, x in enumerate(signal):
        g = min(1.0, i / fade_in, (n - 1 - i) / fade_out)
        out.append(x * g)
    top = max(abs(x) for x in out)
    return [int(round(x / top * PEAK * 32767)) for x in out]


def write(path, values):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(struct.pack("<%dh" % len(values), *values))


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "..", "content", "sounds")
    os.makedirs(out, exist_ok=True)
    for name, make in SOUNDS:
        write(os.path.join(out, name + ".wav"), finish(make()))
        print(os.path.join(out, name + ".wav"))


if __name__ == "__main__":
    main()
