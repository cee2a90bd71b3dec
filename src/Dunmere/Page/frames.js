// Reads the game's binary frames (FrameBinary on the game's side) into one frame object and its
// items, kept and filled again every frame: a new object graph per frame (550–590 items 40 times a
// second) fed collections that landed inside frames. Items carry the names the drawing code reads
// (k, x, y, w, h, c, a, n, o, t, fs, f, fd, inv, r, flip, sk, an, at, ad, tt, lp, tr, ev, att, clip),
// absent ones undefined. Texts, event-time lists and attachment lists seen before are the same
// strings and arrays as before, so nothing of a frame like the last is made anew; such an array
// is never changed, and an item kept past its frame must be copied ({ ...item }).

const KINDS = ["sprite", "label", "figure", "cover"];
const decoder = new TextDecoder();

// Strings by a hash of their bytes, in two generations swapped every SPAN frames (sooner if the
// young one fills): what the last SPAN to 2 × SPAN frames did not use is let go, so the cache
// holds a few seconds' strings however long the day runs, full within its first seconds, and the
// damage numbers of a minute ago are not kept. An ASCII string (nearly all) is its own entry,
// checked against the bytes by its characters; any other keeps a copy of its bytes. Two strings of
// one hash take turns in the slot, each decoded again when it comes back: rare, and still right.
let young = new Map(), old = new Map();
let youngLists = new Map(), oldLists = new Map();
const SPAN = 200, MOST = 8192;
let spanStart = 0, frames = 0;

function same(e, bytes, start, length) {
  if (typeof e === "string") {
    if (e.length !== length) return false;
    for (let i = 0; i < length; i++) if (e.charCodeAt(i) !== bytes[start + i]) return false;
    return true;
  }
  const b = e.bytes;
  if (b.length !== length) return false;
  for (let i = 0; i < length; i++) if (b[i] !== bytes[start + i]) return false;
  return true;
}

function readString(bytes, start, length) {
  let h = 2166136261 ^ length, ascii = true;
  for (let i = start, end = start + length; i < end; i++) {
    const b = bytes[i];
    if (b > 0x7f) ascii = false;
    h = Math.imul(h ^ b, 16777619);
  }
  // Small integers: a key past 2^30 would be a boxed number made on every look-up.
  h &= 0x3fffffff;
  let e = young.get(h);
  if (e !== undefined && same(e, bytes, start, length)) return typeof e === "string" ? e : e.s;
  e = old.get(h);
  if (e === undefined || !same(e, bytes, start, length)) {
    const s = decoder.decode(bytes.subarray(start, start + length));
    e = ascii ? s : { s, bytes: bytes.slice(start, start + length) };
  }
  if (young.size >= MOST) { old = young; young = new Map(); }
  young.set(h, e);
  return typeof e === "string" ? e : e.s;
}

// Event times and attachment lists by their string, kept as the strings are.
function listOf(s, numbers) {
  let list = youngLists.get(s);
  if (list !== undefined) return list;
  list = oldLists.get(s);
  if (list === undefined) {
    list = numbers ? s.split(",").map(Number) : s.split("\u0000");
    Object.freeze(list);
  }
  if (youngLists.size >= MOST / 4) { oldLists = youngLists; youngLists = new Map(); }
  youngLists.set(s, list);
  return list;
}

// A new span: the old generation, unused for a whole span, goes.
function nextFrame() {
  if (++frames - spanStart < SPAN) return;
  spanStart = frames;
  old = young; young = new Map();
  oldLists = youngLists; youngLists = new Map();
}

function newItem() {
  return {
    k: "", x: 0, y: 0, w: 0, h: 0, c: "", a: 0, n: undefined, o: undefined, t: undefined, fs: undefined,
    f: undefined, fd: undefined, inv: undefined, r: undefined, flip: undefined, sk: undefined, an: undefined,
    at: undefined, ad: undefined, tt: undefined, lp: undefined, tr: undefined, ev: undefined, att: undefined,
    clip: undefined, box: [0, 0, 0, 0],
  };
}

// The one frame, read again and again.
const frame = { type: "frame", frame: 0, scene: "", typing: false, music: undefined, lang: undefined, sfx: [], items: [] };
const pool = [];
const table = [];
// The frame being read and where: module state, so reading makes no closures.
let view = null, p = 0;

function str() { const i = view.getUint16(p, true); p += 2; return table[i]; }
function num() { const v = view.getInt32(p, true) / 100; p += 4; return v; }

// Reads a binary frame into the kept frame and answers it, or null for bytes that are not one.
export function readFrame(buffer) {
  view = new DataView(buffer);
  const bytes = new Uint8Array(buffer);
  if (view.byteLength < 16 || bytes[0] !== 0x44 || bytes[1] !== 1) return null;
  nextFrame();
  p = 2;
  frame.frame = view.getFloat64(p, true); p += 8;
  const flags = bytes[p++];
  const count = view.getUint16(p, true); p += 2;
  table.length = count;
  for (let i = 0; i < count; i++) {
    const length = view.getUint16(p, true); p += 2;
    table[i] = readString(bytes, p, length);
    p += length;
  }
  frame.typing = (flags & 1) !== 0;
  frame.scene = str();
  frame.music = flags & 2 ? str() : undefined;
  frame.lang = flags & 4 ? str() : undefined;
  const effects = bytes[p++];
  frame.sfx.length = effects;
  for (let i = 0; i < effects; i++) frame.sfx[i] = str();
  const n = view.getUint32(p, true); p += 4;
  const items = frame.items;
  items.length = n;
  for (let i = 0; i < n; i++) {
    let d = pool[i];
    if (d === undefined) pool[i] = d = newItem();
    d.k = KINDS[bytes[p++]] || "cover";
    const has = bytes[p++];
    d.x = num(); d.y = num(); d.w = num(); d.h = num();
    d.c = str();
    d.a = num();
    d.n = has & 1 ? str() : undefined;
    d.o = has & 2 ? str() : undefined;
    if (has & 4) { d.t = str(); d.fs = view.getInt32(p, true); p += 4; } else { d.t = undefined; d.fs = undefined; }
    if (has & 8) { d.f = num(); d.fd = view.getInt32(p, true); p += 4; d.inv = bytes[p++] !== 0; } else { d.f = undefined; d.fd = undefined; d.inv = undefined; }
    d.r = has & 16 ? num() : undefined;
    d.flip = has & 32 ? true : undefined;
    if (has & 64) {
      d.sk = str(); d.an = str(); d.at = num(); d.ad = num(); d.tt = num();
      const pf = bytes[p++];
      d.lp = pf & 1 ? true : undefined;
      d.tr = pf & 2 ? true : undefined;
      const ev = view.getUint16(p, true); p += 2;
      const att = view.getUint16(p, true); p += 2;
      d.ev = ev === 0xffff ? undefined : listOf(table[ev], true);
      d.att = att === 0xffff ? undefined : listOf(table[att], false);
    } else {
      d.sk = undefined; d.an = undefined; d.at = undefined; d.ad = undefined; d.tt = undefined;
      d.lp = undefined; d.tr = undefined; d.ev = undefined; d.att = undefined;
    }
    if (has & 128) {
      const b = d.box;
      b[0] = num(); b[1] = num(); b[2] = num(); b[3] = num();
      d.clip = b;
    } else {
      d.clip = undefined;
    }
    items[i] = d;
  }
  const whole = p === view.byteLength;
  view = null;
  return whole ? frame : null;
}

// How many strings the reader keeps (the browser tests watch it let go of old ones).
export function keptTexts() {
  return young.size + old.size;
}
