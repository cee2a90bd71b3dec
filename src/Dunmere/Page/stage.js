// The stage: its canvas, the context drawing goes to, its scale, the page's stats, and the kept
// pictures (ImageCache) that art.js and figures.js copy onto it.

export const W = 1280, H = 720;
// Fonts per script, each stack ending in the others so a mixed line still draws every glyph.
// Latin, digits and Korean draw in the Korean fonts, whose widths the game's text metrics follow.
const FONT_KO = '"NanumGothic", "Nanum Gothic", "NanumBarunGothic", "Noto Sans CJK KR", "Noto Sans KR", "Malgun Gothic", "Apple SD Gothic Neo"';
const FONT_ZH = '"Noto Sans CJK SC", "Noto Sans SC", "Microsoft YaHei", "PingFang SC"';
const FONT_JA = '"Noto Sans CJK JP", "Noto Sans JP", "Yu Gothic", "Hiragino Sans"';
const FONT_AR = '"Noto Sans Arabic", "Noto Naskh Arabic", "Segoe UI", "Geeza Pro"';
const FONT_REST = FONT_ZH + ", " + FONT_JA + ", " + FONT_AR + ", sans-serif";
export const FONT = FONT_KO + ", " + FONT_REST;
const FONTS = {
  ja: FONT_JA + ", " + FONT_KO + ", " + FONT_REST,
  zh: FONT_ZH + ", " + FONT_KO + ", " + FONT_REST,
  ar: FONT_AR + ", " + FONT_KO + ", " + FONT_REST,
};

// The font stack for a text by the script it is written in: kana before Han (Japanese writes
// both), Hangul before Han; anything else draws in the Korean stack.
export function fontFor(text) {
  let han = false;
  for (let i = 0; i < text.length; i++) {
    const c = text.charCodeAt(i);
    if (c < 0x0600) continue;
    if (c >= 0x3040 && c <= 0x30ff) return FONTS.ja;
    if ((c >= 0xac00 && c <= 0xd7af) || (c >= 0x1100 && c <= 0x11ff) || (c >= 0x3130 && c <= 0x318f)) return FONT;
    if (c <= 0x06ff || (c >= 0xfb50 && c <= 0xfeff)) return FONTS.ar;
    if ((c >= 0x4e00 && c <= 0x9fff) || (c >= 0x3400 && c <= 0x4dbf) || (c >= 0xff00 && c <= 0xffef) || (c >= 0x3000 && c <= 0x303f)) han = true;
  }
  return han ? FONTS.zh : FONT;
}

export const canvas = document.getElementById("stage");
// Where drawing goes: the stage, or for a moment a cached picture being made (see ImageCache).
export let ctx = canvas.getContext("2d");

// The stage's device pixels per stage unit, set by fit.
export let scale = 1;

// Read by the browser test and handy in the console: frames drawn, scene, draw time; cached false
// draws labels and figures directly, as the test compares.
export const stats = { framesReceived: 0, framesDrawn: 0, frame: -1, scene: "", items: 0, drawMsAvg: 0, drawMsMax: 0, drawMsTotal: 0, flush: false, cached: true, connected: false, typing: false };
window.dunmere = stats;

// Sizes the stage to the window, keeping its 16:9 shape, drawn at the device's pixels.
export function fit() {
  const s = Math.min(window.innerWidth / W, window.innerHeight / H);
  const dpr = window.devicePixelRatio || 1;
  canvas.style.width = (W * s) + "px";
  canvas.style.height = (H * s) + "px";
  canvas.style.left = ((window.innerWidth - W * s) / 2) + "px";
  canvas.style.top = ((window.innerHeight - H * s) / 2) + "px";
  canvas.width = Math.round(W * s * dpr);
  canvas.height = Math.round(H * s * dpr);
  scale = s * dpr;
}

// Labels and figure poses are drawn once into small canvases, keyed by everything that changes
// how they look, and copied after: rasterising text outlines and limbs from scratch every frame
// is most of a crowded frame's time. The least recently used go first once over the budget.
export class ImageCache {
  constructor(budget) {
    this.budget = budget;
    this.bytes = 0;
    this.map = new Map();
  }

  get(key) {
    const e = this.map.get(key);
    if (e !== undefined && e.used !== stats.framesDrawn) {
      // Kept in the order last drawn, so the pictures drawn longest ago go first.
      e.used = stats.framesDrawn;
      this.map.delete(key);
      this.map.set(key, e);
    }
    return e;
  }

  set(key, e) {
    e.used = stats.framesDrawn;
    this.bytes += e.canvas.width * e.canvas.height * 4;
    this.map.set(key, e);
    if (this.bytes <= this.budget) return;
    // Over budget: the oldest not drawn in this frame go, down to three quarters of it.
    for (const [k, old] of this.map) {
      if (this.bytes <= this.budget * 0.75) break;
      if (old.used === e.used) continue;
      this.bytes -= old.canvas.width * old.canvas.height * 4;
      closeLater(old.canvas);
      this.map.delete(k);
    }
  }

  clear() {
    for (const e of this.map.values()) closeLater(e.canvas);
    this.map.clear();
    this.bytes = 0;
  }
}

// Runs f(deadline) while the page is idle, or within 200 ms.
export const whenIdle = window.requestIdleCallback
  ? (f) => requestIdleCallback(f, { timeout: 200 })
  : (f) => setTimeout(() => { const end = performance.now() + 4; f({ didTimeout: false, timeRemaining: () => end - performance.now() }); }, 0);

// Pictures let go are closed while the page is idle, a few at a time: closing at once the hundreds
// a cache over its budget lets go of held that frame for about 10 ms.
const closing = [];

function closeLater(picture) {
  if (!picture.close) return;
  closing.push(picture);
  if (closing.length === 1) whenIdle(closeSome);
}

function closeSome(deadline) {
  let n = 0;
  while (closing.length && (deadline.timeRemaining() > 1 || (deadline.didTimeout && n < CLOSES))) {
    closing.pop().close();
    n++;
  }
  if (closing.length) whenIdle(closeSome);
}
const CLOSES = 32;

// Cached pictures are first drawn at a quarter of their size on this probe, to find their ink
// without reading back every pixel of the full size.
export const probe = document.createElement("canvas").getContext("2d", { willReadFrequently: true });
const PROBE = 0.25;

// Draws paint(g) (in device pixels, (ox, oy) being the picture's anchor, on whole pixels) within a
// w × h box and answers a canvas cut to its ink, with where the anchor lands in it, and the ink's
// box around the anchor ([left, top, right, bottom], device pixels). A box already tight (text,
// measured) is kept as it is (ink true); one known from a picture like it is cut to (ink a box).
export function cutPicture(w, h, ox, oy, paint, ink = null) {
  if (ink === true) {
    const out = new OffscreenCanvas(Math.max(1, Math.ceil(w)), Math.max(1, Math.ceil(h)));
    paintOn(out.getContext("2d"), 1, paint);
    return { canvas: out.transferToImageBitmap(), ox, oy };
  }
  let left, top, right, bottom;
  if (ink) {
    left = Math.max(0, ox + ink[0]);
    top = Math.max(0, oy + ink[1]);
    right = Math.min(Math.ceil(w), Math.max(left + 1, ox + ink[2]));
    bottom = Math.min(Math.ceil(h), Math.max(top + 1, oy + ink[3]));
  } else {
    const pw = Math.max(1, Math.ceil(w * PROBE)), ph = Math.max(1, Math.ceil(h * PROBE));
    if (probe.canvas.width < pw || probe.canvas.height < ph) {
      probe.canvas.width = Math.max(probe.canvas.width, pw);
      probe.canvas.height = Math.max(probe.canvas.height, ph);
    }
    probe.setTransform(1, 0, 0, 1, 0, 0);
    probe.clearRect(0, 0, pw, ph);
    paintOn(probe, PROBE, paint);
    const data = probe.getImageData(0, 0, pw, ph).data;
    let x0 = pw, y0 = ph, x1 = -1, y1 = -1;
    for (let y = 0; y < ph; y++) {
      const row = y * pw * 4;
      for (let x = 0; x < pw; x++) {
        if (data[row + x * 4 + 3] !== 0) {
          if (x < x0) x0 = x;
          if (x > x1) x1 = x;
          if (y < y0) y0 = y;
          y1 = y;
        }
      }
    }
    // One probe pixel more each side for what the coarse pass rounds away; nothing drawn: one clear pixel.
    left = x1 < 0 ? 0 : Math.max(0, Math.floor((x0 - 1) / PROBE));
    top = x1 < 0 ? 0 : Math.max(0, Math.floor((y0 - 1) / PROBE));
    right = x1 < 0 ? 1 : Math.min(Math.ceil(w), Math.ceil((x1 + 2) / PROBE));
    bottom = x1 < 0 ? 1 : Math.min(Math.ceil(h), Math.ceil((y1 + 2) / PROBE));
  }
  // Kept as bitmaps: the stage copies them without taking a snapshot of a canvas each time.
  const out = new OffscreenCanvas(right - left, bottom - top);
  const g = out.getContext("2d");
  g.translate(-left, -top);
  paintOn(g, 1, paint);
  return { canvas: out.transferToImageBitmap(), ox: ox - left, oy: oy - top, ink: [left - ox, top - oy, right - ox, bottom - oy] };
}

// Runs paint with ctx on g, scaled by k.
export function paintOn(g, k, paint) {
  const stage = ctx;
  ctx = g;
  g.save();
  try {
    g.scale(k, k);
    paint(g);
  } finally {
    g.restore();
    ctx = stage;
  }
}

// Copies a cached picture with its anchor at (x, y): on whole device pixels where the stage is
// neither turned nor mirrored, so the copy is pixel for pixel (a copy between pixels is filtered,
// at several times the cost). Upright says ctx has the stage's own transform, as it is read back.
export function blit(e, x, y, upright = false) {
  if (upright) {
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    copyWhole(ctx, e.canvas, Math.round(scale * x) - e.ox, Math.round(scale * y) - e.oy);
    ctx.setTransform(scale, 0, 0, scale, 0, 0);
    return;
  }
  const t = ctx.getTransform();
  if (t.b === 0 && t.c === 0 && t.a > 0 && t.d > 0) {
    ctx.setTransform(1, 0, 0, 1, Math.round(t.a * x + t.e), Math.round(t.d * y + t.f));
    copyWhole(ctx, e.canvas, -e.ox, -e.oy);
  } else {
    ctx.translate(x, y);
    ctx.scale(1 / scale, 1 / scale);
    ctx.drawImage(e.canvas, -e.ox, -e.oy);
  }
  ctx.setTransform(t);
}

// Copies pic pixel for pixel onto g at whole pixels (x, y) under no transform but a whole-pixel
// shift. Unfiltered: a filtered copy lands on the same pixels, but the browser still paints it
// through its filter, copy by copy, in the commit (a canvas without a GPU paints on the page's thread).
export function copyWhole(g, pic, x, y) {
  g.imageSmoothingEnabled = false;
  g.drawImage(pic, x, y);
  g.imageSmoothingEnabled = true;
}

// --- copies of kept pictures gathered in a frame, painted together
//
// A crowd stands in heaps: the same kind, in step, at the same spot, many times over, its copies
// drawn in turn with the heap's other kinds between them, and every copy is painted in the commit
// (a canvas without a GPU paints on the page's thread). Copies of one picture at one spot are
// gathered and those that no last copy of anything else overlaps before them move down onto the
// first: the copies moved cross only pictures drawn again later, which cover them again where
// they are opaque. Copies stacked at one spot differ from one copy only where the picture is see-
// through: a picture whose see-through pixels are its edges and its shadow is copied once, on its
// shadow stacked as many times as the copies less one (black on black: as the copies made it);
// its edges are one copy's, a shade softer than the copies' piled up, and nothing else changes.
// A group's stacks before its last copy are painted as their shadow alone: the last copy, in its
// place, covers their bodies wherever they are opaque.

const stage2d = ctx;
// The gathered copies: picture, where (device pixels, upright), opacity, and the picture's
// shadow (a kept picture of its own, or null) and where it sits.
const queued = { pics: [], shades: [], xs: new Float64Array(1024), ys: new Float64Array(1024), alphas: new Float64Array(1024),
  shxs: new Float64Array(1024), shys: new Float64Array(1024), n: 0 };
// Per copy: its group (same picture, spot and opacity), and how many copies it stands for (0: moved).
let groupOf = new Int32Array(1024), draws = new Int32Array(1024);
let groupFirst = new Int32Array(1024), groupLast = new Int32Array(1024), groupCount = new Int32Array(1024), groupNext = new Int32Array(1024);
const groupsByPic = new Map();
// Whether a picture's see-through pixels are only its edges and shadow (read back once), and its
// number among the stacked, are kept on the picture itself: in WeakMaps, the thousands of a long
// day's pictures were ephemerons that every full collection marked in its pause.
// Shadows and small pictures stacked, by picture and count.
const stacks = new ImageCache(16e6);
let stackId = 0;
const STACKED_MOST = 63, SMALL = 64 * 64;
// Stacking false paints every copy (the browser tests compare); stacked counts the copies saved.
stats.stacking = true;
stats.stacked = 0;
// Of those, the copies of which only the shadow was painted (a later copy covers the rest);
// shadows false paints them whole, to compare.
stats.shadows = true;
stats.shadowed = 0;
// Copies painted and their pixels, for the page bench's marks.
stats.copies = 0;
stats.copiedPx = 0;

// Draws pic later with its top-left at (x, y) device pixels at the opacity given, with the
// copies gathered since the last flush; shade is the shadow in pic, at (sx, sy), or pic itself
// when pic is only a shadow.
export function queueBlit(pic, x, y, alpha, shade = null, sx = 0, sy = 0) {
  const q = queued;
  if (q.n === q.xs.length) grow();
  const n = q.n++;
  q.pics[n] = pic;
  q.shades[n] = shade;
  q.xs[n] = x;
  q.ys[n] = y;
  q.alphas[n] = alpha;
  q.shxs[n] = sx;
  q.shys[n] = sy;
}

function grow() {
  const q = queued, n = q.xs.length * 2;
  for (const f of ["xs", "ys", "alphas", "shxs", "shys"]) { const a = new Float64Array(n); a.set(q[f]); q[f] = a; }
  groupOf = new Int32Array(n); draws = new Int32Array(n);
  groupFirst = new Int32Array(n); groupLast = new Int32Array(n); groupCount = new Int32Array(n); groupNext = new Int32Array(n);
}

// Paints what was gathered, in order, leaving the stage's transform and opacity as they were.
export function flushBlits() {
  const q = queued, n = q.n;
  if (n === 0) return;
  q.n = 0;
  const g = stage2d, alpha = g.globalAlpha, t = g.getTransform();
  g.setTransform(1, 0, 0, 1, 0, 0);
  // Every copy lands on whole pixels at its own size: unfiltered (see copyWhole).
  g.imageSmoothingEnabled = false;
  const groups = group(n), stacking = groups < n && stats.stacking;
  if (stacking) stackUp(n, groups);
  else draws.fill(1, 0, n);
  for (let i = 0; i < n; i++) {
    const m = draws[i];
    if (m === 0) continue;
    const pic = q.pics[i], x = q.xs[i], y = q.ys[i];
    g.globalAlpha = q.alphas[i];
    const gi = groupOf[i];
    if (stacking && stats.shadows && i !== groupLast[gi] && q.alphas[i] === 1 && q.shades[i] !== pic && copiedOnce(q, i)) {
      // An earlier stack of a picture whose see-through pixels are its edges and shadow: the
      // group's last copy, in place, covers wherever it is opaque, so only its shadow's layers
      // (in their place among the others) and its edges are this stack's own; the edges are
      // one copy's, as in a stack.
      const shade = q.shades[i];
      if (shade !== null) {
        g.drawImage(stackedPicture(shade, m), q.shxs[i], q.shys[i]);
        copied(shade, 1);
      }
      stats.stacked += m;
      stats.shadowed += m;
      continue;
    }
    if (m > 1 && copiedOnce(q, i)) {
      const shade = q.shades[i];
      if (shade !== null) {
        g.drawImage(stackedPicture(shade, m - 1), q.shxs[i], q.shys[i]);
        copied(shade, 1);
      }
      stats.stacked += m - 1;
      g.drawImage(pic, x, y);
      copied(pic, 1);
      continue;
    }
    if (m > 1 && pic.width * pic.height <= SMALL) {
      // A small picture (an arrow in flight) is kept stacked as many times as asked.
      g.drawImage(stackedPicture(pic, m), x, y);
      copied(pic, 1);
      stats.stacked += m - 1;
      continue;
    }
    for (let k = 0; k < m; k++) g.drawImage(pic, x, y);
    copied(pic, m);
  }
  q.pics.fill(undefined, 0, n);
  q.shades.fill(null, 0, n);
  g.setTransform(t);
  g.globalAlpha = alpha;
  g.imageSmoothingEnabled = true;
}

function copied(pic, m) {
  stats.copies += m;
  stats.copiedPx += m * pic.width * pic.height;
}

// Numbers the copies' groups in order of their first copy; answers how many there are.
function group(n) {
  const q = queued;
  let groups = 0;
  for (let i = 0; i < n; i++) {
    const pic = q.pics[i], x = q.xs[i], y = q.ys[i], a = q.alphas[i];
    // A picture's groups are chained from its newest: a picture stands at few spots.
    const newest = groupsByPic.get(pic);
    let gi = newest === undefined ? -1 : newest;
    while (gi >= 0) {
      const f = groupFirst[gi];
      if (q.xs[f] === x && q.ys[f] === y && q.alphas[f] === a) break;
      gi = groupNext[gi];
    }
    if (gi < 0) {
      gi = groups++;
      groupFirst[gi] = i;
      groupCount[gi] = 0;
      groupNext[gi] = newest === undefined ? -1 : newest;
      groupsByPic.set(pic, gi);
    }
    groupOf[i] = gi;
    groupLast[gi] = i;
    groupCount[gi]++;
  }
  groupsByPic.clear();
  return groups;
}

// Moves each group's copies down onto its first, up to the first last copy of another group that
// overlaps them; the copies after that start again from the next.
function stackUp(n, groups) {
  const q = queued;
  draws.fill(1, 0, n);
  for (let gi = 0; gi < groups; gi++) {
    if (groupCount[gi] < 3 || q.alphas[groupFirst[gi]] !== 1) continue;
    const first = groupFirst[gi], last = groupLast[gi], pic = q.pics[first];
    const x0 = q.xs[first], y0 = q.ys[first], x1 = x0 + pic.width, y1 = y0 + pic.height;
    let base = first, m = 1;
    for (let j = first + 1; j < last; j++) {
      const gj = groupOf[j];
      if (gj === gi) {
        if (base >= 0 && m < STACKED_MOST) {
          draws[j] = 0;
          m++;
        } else {
          if (base >= 0) draws[base] = m;
          base = j;
          m = 1;
        }
        continue;
      }
      if (base < 0 || groupLast[gj] !== j) continue;
      const p = q.pics[j], x = q.xs[j], y = q.ys[j];
      if (x < x1 && y < y1 && x + p.width > x0 && y + p.height > y0) {
        draws[base] = m;
        base = -1;
      }
    }
    if (base >= 0) draws[base] = m;
  }
}

// Whether copy i's picture may stand for a stack of itself: a shadow alone, or a picture whose
// see-through pixels off its shadow all touch an opaque one (its edges). Each picture is read back
// once, while the page is idle; until then it is copied as many times as it was asked.
function copiedOnce(q, i) {
  const pic = q.pics[i], shade = q.shades[i];
  if (shade === pic) return true;
  const known = pic.edgesOnly;
  if (known !== undefined) return known;
  if (!unread.has(pic) && unread.size < UNREAD) {
    const sx = shade === null ? 0 : q.shxs[i] - q.xs[i], sy = shade === null ? 0 : q.shys[i] - q.ys[i];
    unread.set(pic, shade === null ? null : [sx, sy, sx + shade.width, sy + shade.height]);
    if (unread.size === 1) whenIdle(readSome);
  }
  return false;
}

// Pictures to read back while idle, with their shadow's box.
const unread = new Map();
const UNREAD = 256;

// How many pictures wait to be read back (for the page bench).
export function unreadCount() {
  return unread.size;
}

function readSome(deadline) {
  let first = deadline.didTimeout;
  for (const [pic, shadow] of unread) {
    if (!first && deadline.timeRemaining() < 2) break;
    first = false;
    unread.delete(pic);
    // A picture let go meanwhile (closed) has no pixels left.
    if (pic.width > 0) pic.edgesOnly = onlyEdgesSeeThrough(pic, shadow);
  }
  if (unread.size) whenIdle(readSome);
}

// A picture's see-through pixels, but those in its shadow's box, each beside an opaque one (or
// all but a few): a glow, a translucent wing or a faint trail is more.
const OPAQUE = 240, LOOSE = 48;
const reader = new OffscreenCanvas(1, 1).getContext("2d", { willReadFrequently: true });
function onlyEdgesSeeThrough(pic, shadow) {
  const w = pic.width, h = pic.height;
  if (reader.canvas.width < w || reader.canvas.height < h) {
    reader.canvas.width = Math.max(reader.canvas.width, w);
    reader.canvas.height = Math.max(reader.canvas.height, h);
  }
  reader.clearRect(0, 0, w, h);
  reader.drawImage(pic, 0, 0);
  const px = reader.getImageData(0, 0, w, h).data;
  let loose = 0;
  for (let y = 0; y < h; y++) {
    for (let x = 0; x < w; x++) {
      const a = px[(y * w + x) * 4 + 3];
      if (a === 0 || a === 255) continue;
      if (shadow !== null && x >= shadow[0] && x < shadow[2] && y >= shadow[1] && y < shadow[3]) continue;
      let edge = false;
      for (let v = Math.max(0, y - 1); v <= Math.min(h - 1, y + 1) && !edge; v++) {
        for (let u = Math.max(0, x - 1); u <= Math.min(w - 1, x + 1); u++) {
          if (px[(v * w + u) * 4 + 3] >= OPAQUE) { edge = true; break; }
        }
      }
      if (!edge && ++loose > LOOSE) return false;
    }
  }
  return true;
}

// A shadow, or a small picture, stacked k times, kept.
function stackedPicture(pic, k) {
  if (k === 1) return pic;
  let id = pic.stackId;
  if (id === undefined) pic.stackId = id = ++stackId;
  const key = id * 64 + k;
  let e = stacks.get(key);
  if (e === undefined) {
    const out = new OffscreenCanvas(pic.width, pic.height);
    const g = out.getContext("2d");
    for (let j = 0; j < k; j++) g.drawImage(pic, 0, 0);
    e = { canvas: out.transferToImageBitmap() };
    stacks.set(key, e);
  }
  return e.canvas;
}
