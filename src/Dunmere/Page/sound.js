// Sound: the music and effects the game names, made here with WebAudio. Browsers start audio
// only after a touch or key, so nothing sounds before the first one. Each frame says which
// music is heard (none when the settings switch it off or the game pauses it) and which effects
// started; effects are played as they arrive.
import { stats } from "./stage.js";

/**
 * State shared by the functions below. ctx, master and a noise field added later exist only once
 * unlockAudio has run; wanted is the name the latest frame asked for, musicName the one last given
 * to setMusic, music the loop now playing and timer the interval that feeds it.
 */
export const Sound = { ctx: null, master: null, music: null, musicName: null, wanted: null, timer: 0, hidden: false };

// Effects: a few tones or noise bursts each. [wave, start Hz, end Hz, seconds, gain, delay]
// or ["noise", filter Hz, seconds, gain, delay].
const EFFECTS = {
  button: [["square", 660, 880, 0.06, 0.25]],
  typing: [["square", 1200, 1100, 0.025, 0.12]],
  itemget: [["triangle", 880, 880, 0.08, 0.35], ["triangle", 1320, 1320, 0.12, 0.35, 0.07]],
  upsuccess: [["triangle", 523, 523, 0.1, 0.35], ["triangle", 659, 659, 0.1, 0.35, 0.09], ["triangle", 784, 784, 0.1, 0.35, 0.18], ["triangle", 1047, 1047, 0.25, 0.35, 0.27]],
  upfail: [["sawtooth", 330, 300, 0.15, 0.25], ["sawtooth", 262, 180, 0.35, 0.25, 0.14]],
  item_equip: [["noise", 3000, 0.06, 0.3], ["square", 440, 520, 0.06, 0.15, 0.04]],
  ready: [["sine", 660, 990, 0.15, 0.3]],
  next_day: [["triangle", 392, 392, 0.15, 0.3], ["triangle", 523, 523, 0.15, 0.3, 0.15], ["triangle", 659, 659, 0.3, 0.3, 0.3]],
  wave: [["sawtooth", 220, 440, 0.4, 0.2], ["noise", 800, 0.4, 0.15]],
  warningpop: [["square", 880, 660, 0.12, 0.25], ["square", 880, 660, 0.12, 0.25, 0.16]],
  siren: [["sawtooth", 600, 900, 0.35, 0.2], ["sawtooth", 900, 600, 0.35, 0.2, 0.35]],
  en_attack: [["noise", 1200, 0.08, 0.35], ["square", 180, 90, 0.08, 0.2]],
  punch: [["noise", 600, 0.09, 0.45], ["sine", 140, 60, 0.1, 0.4]],
  spear: [["noise", 2500, 0.1, 0.3], ["triangle", 900, 500, 0.08, 0.15]],
  ax: [["noise", 1500, 0.12, 0.4], ["sine", 200, 80, 0.1, 0.35]],
  bow: [["triangle", 300, 900, 0.07, 0.3]],
  arrow: [["noise", 4000, 0.12, 0.2]],
  shoot_pulsegun: [["square", 1200, 300, 0.12, 0.2]],
  fire: [["noise", 700, 0.3, 0.35]],
  fireball: [["noise", 500, 0.35, 0.4], ["sine", 200, 90, 0.3, 0.25]],
  fire_impact: [["noise", 400, 0.3, 0.5], ["sine", 120, 50, 0.3, 0.4]],
  dragon_fire: [["noise", 350, 0.7, 0.5], ["sawtooth", 110, 70, 0.6, 0.2]],
  meteo: [["noise", 300, 0.8, 0.55], ["sine", 90, 40, 0.8, 0.5]],
  lightening: [["noise", 6000, 0.25, 0.45], ["square", 80, 40, 0.3, 0.3]],
  lightningskill: [["noise", 6000, 0.4, 0.5], ["square", 100, 40, 0.4, 0.3]],
  poison: [["sine", 300, 200, 0.25, 0.25], ["sine", 320, 180, 0.25, 0.2, 0.05]],
  poisonskill: [["noise", 900, 0.5, 0.3], ["sine", 260, 140, 0.5, 0.25]],
  enemy_death: [["square", 400, 80, 0.25, 0.25]],
  hero_death: [["triangle", 440, 110, 0.8, 0.35]],
  eat: [["square", 500, 700, 0.05, 0.2], ["square", 500, 700, 0.05, 0.2, 0.1]],
  dig: [["noise", 900, 0.1, 0.4], ["sine", 160, 90, 0.08, 0.3]],
};
const DEFAULT_EFFECT = [["triangle", 700, 500, 0.08, 0.2]];

// Music: a short loop per name. Notes are semitones above the root (null rests), one per step.
const MUSIC = {
  bgm_title: { root: 57, bpm: 84, wave: "triangle", bass: [0, 0, 5, 7], melody: [0, 4, 7, 12, 11, 7, 4, null, 2, 5, 9, 14, 12, 9, 5, null] },
  bgm_roby: { root: 60, bpm: 104, wave: "triangle", bass: [0, 9, 5, 7], melody: [0, 4, 7, 4, 9, 7, 4, 2, 5, 9, 12, 9, 7, 4, 2, null] },
  bgm_defense: { root: 52, bpm: 140, wave: "square", bass: [0, 0, 3, 5], melody: [0, 3, 7, 10, 7, 3, 12, 10, 5, 8, 12, 8, 7, 10, 7, 3] },
  bgm_collect: { root: 62, bpm: 96, wave: "sine", bass: [0, 5, 7, 5], melody: [0, 2, 4, 7, 9, 7, 4, 2, 0, null, 4, null, 7, 4, 2, null] },
  tutorial: { root: 60, bpm: 90, wave: "sine", bass: [0, 5], melody: [0, 4, 7, null, 5, 9, 12, null] },
};
const DEFAULT_MUSIC = MUSIC.bgm_roby;

function unlockAudio() {
  if (!Sound.ctx) {
    const AC = window.AudioContext || window.webkitAudioContext;
    if (!AC) return;
    Sound.ctx = new AC();
    Sound.master = Sound.ctx.createGain();
    Sound.master.gain.value = 0.5;
    Sound.master.connect(Sound.ctx.destination);
    Sound.noise = noiseBuffer(Sound.ctx);
  }
  if (Sound.ctx.state === "suspended" && !Sound.hidden) Sound.ctx.resume();
  // Frames that came before the first touch or key already put their name in musicName with no
  // context to play it, so Sound.frame would see no change and the tune would not start without
  // this call.
  setMusic(Sound.wanted);
}

// A hidden page is silent: its sound stops where it is and goes on when the page is seen again.
Sound.hide = function (hidden) {
  // Kept even before there is a context, so that unlockAudio does not resume a page that is
  // hidden.
  Sound.hidden = hidden;
  const ac = Sound.ctx;
  if (!ac) return;
  // Suspending stops currentTime as well, so notes already scheduled wait and keep their spacing
  // on resume.
  if (hidden && ac.state === "running") ac.suspend();
  else if (!hidden && ac.state === "suspended") ac.resume();
};
for (const ev of ["pointerdown", "keydown", "touchstart"]) window.addEventListener(ev, unlockAudio, { passive: true });

/**
 * One second of mono white noise, made once and shared by every noise burst. It is played without
 * looping, so a burst longer than a second would run out of sound; the longest in EFFECTS is 0.8.
 */
function noiseBuffer(ac) {
  const b = ac.createBuffer(1, ac.sampleRate, ac.sampleRate);
  const data = b.getChannelData(0);
  for (let i = 0; i < data.length; i++) data[i] = Math.random() * 2 - 1;
  return b;
}

// Called with every frame message.
Sound.frame = function (m) {
  Sound.wanted = typeof m.music === "string" ? m.music : null;
  stats.music = Sound.wanted || "";
  if (Array.isArray(m.sfx)) {
    for (const name of m.sfx) {
      stats.effects = (stats.effects || 0) + 1;
      stats.lastEffect = name;
      playEffect(name);
    }
  }
  // Only a changed name reaches setMusic, which starts a tune from its first step.
  if (Sound.wanted !== Sound.musicName) setMusic(Sound.wanted);
};

function playEffect(name) {
  const ac = Sound.ctx;
  // Effects are dropped while the context is not running: its clock stands still, so they would
  // pile up at one moment and sound together on resume.
  if (!ac || ac.state !== "running") return;
  const now = ac.currentTime;
  for (const n of EFFECTS[name] || DEFAULT_EFFECT) {
    // A noise entry has no end frequency, so its length, gain and delay sit one place earlier than
    // a tone's.
    if (n[0] === "noise") tone(ac, null, n[1], n[1], n[2], n[3], now + (n[4] || 0), Sound.master);
    else tone(ac, n[0], n[1], n[2], n[3], n[4], now + (n[5] || 0), Sound.master);
  }
}

/**
 * Plays one note or burst through nodes of its own, since a source can start only once. A null
 * wave picks noise, with from as the lowpass cutoff; at is in seconds on the context's clock.
 */
function tone(ac, wave, from, to, length, gain, at, out) {
  const g = ac.createGain();
  // An exponential ramp cannot start from or reach zero, so 0.0001 stands for silence.
  g.gain.setValueAtTime(0.0001, at);
  // The rise takes 10 ms, or a quarter of a very short sound: 6.25 ms for typing's 0.025 s.
  g.gain.exponentialRampToValueAtTime(gain, at + Math.min(0.01, length / 4));
  g.gain.exponentialRampToValueAtTime(0.0001, at + length);
  g.connect(out);
  let src;
  if (wave) {
    src = ac.createOscillator();
    src.type = wave;
    src.frequency.setValueAtTime(from, at);
    src.frequency.exponentialRampToValueAtTime(Math.max(20, to), at + length);
    src.connect(g);
  } else {
    src = ac.createBufferSource();
    src.buffer = Sound.noise;
    const f = ac.createBiquadFilter();
    f.type = "lowpass";
    f.frequency.value = from;
    src.connect(f);
    f.connect(g);
  }
  src.start(at);
  // Stops just after the fade has ended, so the cut is not heard as a click.
  src.stop(at + length + 0.02);
}

function setMusic(name) {
  Sound.musicName = name;
  if (Sound.music) {
    const old = Sound.music;
    // Fades with a time constant of 0.15 s, to under 1% by the time the gain is disconnected,
    // which also silences notes scheduled ahead.
    old.gain.gain.setTargetAtTime(0.0001, Sound.ctx.currentTime, 0.15);
    setTimeout(() => old.gain.disconnect(), 800);
    Sound.music = null;
  }
  // Comes before the early return, so that asking for no music ends the old timer too.
  clearInterval(Sound.timer);
  const ac = Sound.ctx;
  if (!name || !ac) return;
  const tune = MUSIC[name] || DEFAULT_MUSIC;
  const gain = ac.createGain();
  gain.gain.value = 0.18;
  gain.connect(Sound.master);
  const music = { gain, tune, step: 0, next: ac.currentTime + 0.1 };
  Sound.music = music;
  // Half a beat in seconds: about 0.214 at 140 bpm.
  const stepLength = 60 / tune.bpm / 2;
  // Notes are scheduled a little ahead, so a busy page does not stumble.
  Sound.timer = setInterval(() => {
    if (Sound.music !== music || ac.state !== "running") return;
    // Fills the next 0.3 s on each 60 ms tick, so a tick can come some 240 ms late without a gap.
    while (music.next < ac.currentTime + 0.3) {
      const i = music.step++;
      const note = tune.melody[i % tune.melody.length];
      // Tested against null because 0 is a note, the root itself. In bgm_title it gives 57 + 12 =
      // 69, which is 440 Hz.
      if (note !== null) tone(ac, tune.wave, freq(tune.root + 12 + note), freq(tune.root + 12 + note), stepLength * 0.9, 0.5, music.next, gain);
      // One bass note lasts four steps: step 20 takes entry 5 % 4 = 1 of a four-note bass.
      if (i % 4 === 0) {
        const b = tune.bass[(i / 4 | 0) % tune.bass.length];
        tone(ac, "triangle", freq(tune.root - 12 + b), freq(tune.root - 12 + b), stepLength * 3.6, 0.7, music.next, gain);
      }
      music.next += stepLength;
    }
  }, 60);
}

function freq(midi) { return 440 * Math.pow(2, (midi - 69) / 12); }
