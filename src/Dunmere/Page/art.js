// Pictures: each sprite name is looked up in the art table (art.json) and drawn as a frame, an
// icon, a painted background or an effect. Drawn pictures are kept as small canvases, so a frame
// redraws them with one copy each.
import { W, H, FONT, canvas as stage, ctx, scale, stats, fontFor, ImageCache, cutPicture, blit, copyWhole, whenIdle, queueBlit } from "./stage.js";

export const Art = {
  table: null,
  icons: null,
  paths: new Map(),
  resolved: new Map(),
  cache: new ImageCache(96e6),
  // Sizes asked for in this frame and the one before, by name and size on whole pixels.
  sizes: new Set(),
  sizesBefore: new Set(),
  sizesFrame: -1,
  // Texts measured and texts painted as pictures in the frame being drawn (for the page bench).
  measures: 0,
  keeps: 0,
};

// Every table the page draws from is fetched this way, as the page server serves it.
export function loadTable(name) {
  return fetch(name).then((r) => (r.ok ? r.json() : Promise.reject(new Error(name + ": " + r.status))));
}

Art.load = function () {
  return Promise.all([loadTable("art.json"), loadTable("icons.json")]).then(([table, icons]) => {
    Art.table = table;
    Art.icons = icons;
    Art.rules = table.sprites.map((e) => ({ entry: e, ...compileMatch(e.match) }));
    Art.resolved.clear();
    Art.clearCache();
  }).catch((e) => console.warn("art:", e));
};

// "*" is any text, "{name}" one part between "_" and "/"; the rest stands as written.
function compileMatch(match) {
  const names = [];
  let src = "";
  for (const part of match.split(/(\*|\{[a-z]+\})/)) {
    if (part === "*") src += ".*";
    else if (/^\{[a-z]+\}$/.test(part)) { names.push(part.slice(1, -1)); src += "([^_/]+)"; }
    else src += part.replace(/[.+?^${}()|[\]\\]/g, "\\$&");
  }
  return { re: new RegExp("^" + src + "$"), names };
}

Art.resolve = function (name) {
  let r = Art.resolved.get(name);
  if (r !== undefined) return r;
  r = null;
  if (Art.rules) {
    for (const rule of Art.rules) {
      const m = rule.re.exec(name);
      if (!m) continue;
      const parts = {};
      rule.names.forEach((n, i) => { parts[n] = m[i + 1]; });
      const e = rule.entry;
      const fill = (v) => (v === "grade" ? gradeColour(parts.grade || e.grade) : v);
      r = { entry: e, grade: gradeColour(fillPart(e.grade, parts)), fill: fill(e.fill), flats: new Map() };
      break;
    }
  }
  Art.resolved.set(name, r);
  return r;
};

function fillPart(v, parts) {
  if (typeof v !== "string") return v;
  return v.replace(/\{([a-z]+)\}/g, (_, n) => parts[n] ?? "");
}

// The grade palette is art.json's "grades", grade 1 first; figures wear it too.
export function gradeColour(g) {
  const grades = Art.table && Art.table.grades;
  const i = parseInt(g, 10);
  return grades && i >= 1 && i <= grades.length ? grades[i - 1] : null;
}

Art.clearCache = function () {
  Art.cache.clear();
  unpainted.clear();
};

function iconPath(name) {
  let p = Art.paths.get(name);
  if (p === undefined) {
    const d = Art.icons && Art.icons.icons[name];
    p = d ? new Path2D(d) : null;
    Art.paths.set(name, p);
  }
  return p;
}

// --- colour helpers

export function rgb(hex) {
  const v = parseInt(hex.slice(1), 16);
  return [(v >> 16) & 255, (v >> 8) & 255, v & 255];
}

export function css([r, g, b], a) {
  return a === undefined ? `rgb(${r | 0},${g | 0},${b | 0})` : `rgba(${r | 0},${g | 0},${b | 0},${a})`;
}

function tinted(hex, tint) {
  if (!hex) return hex;
  const c = rgb(hex);
  if (!tint || tint === "#ffffff") return css(c);
  const t = rgb(tint);
  return css([c[0] * t[0] / 255, c[1] * t[1] / 255, c[2] * t[2] / 255]);
}

export function shade(hex, k) {
  const c = rgb(hex);
  return "#" + c.map((v) => Math.max(0, Math.min(255, Math.round(k >= 0 ? v + (255 - v) * k : v * (1 + k)))).toString(16).padStart(2, "0")).join("");
}

// --- sprites

export function drawSprite(d) {
  if (d.w <= 0 || d.h <= 0) return;
  d.c = lowerColour(d.c);
  const found = Art.resolve(d.n || "");
  if (!found) {
    if (Art.rules) return; // a name the table leaves out on purpose draws nothing
    roundRect(ctx, d.x - d.w / 2, d.y - d.h / 2, d.w, d.h, 12);
    ctx.fillStyle = tinted("#5a6577", d.c);
    ctx.fill();
    return;
  }
  const x = d.x - d.w / 2, y = d.y - d.h / 2;
  // A plain box (a dimming cover) is filled where it stands: cheaper than copying its picture.
  const flat = stats.cached ? flatFill(found, d.c) : null;
  // Cached false (for comparison) copies the shared, scaled pictures.
  const pic = flat ? null : d.r || !stats.cached ? picture(found, d) : settledPicture(found, d);
  const f = d.f === undefined ? 1 : d.f;
  if (f < 1) {
    ctx.beginPath();
    if (d.fd === 0) ctx.rect(d.inv ? x + d.w * (1 - f) : x, y, d.w * f, d.h);
    else if (d.fd === 1) ctx.rect(x, d.inv ? y : y + d.h * (1 - f), d.w, d.h * f);
    else {
      // Radial fills as a pie of the filled share, clockwise from the top.
      const r = Math.hypot(d.w, d.h) / 2;
      const sweep = f * Math.PI * 2 * (d.inv ? -1 : 1);
      ctx.moveTo(d.x, d.y);
      ctx.arc(d.x, d.y, r, -Math.PI / 2, -Math.PI / 2 + sweep, d.inv);
      ctx.closePath();
    }
    ctx.clip();
  }
  if (flat) {
    ctx.globalAlpha *= flat.alpha;
    ctx.fillStyle = flat.colour;
    if (d.r) {
      ctx.fillRect(x, y, d.w, d.h);
      return;
    }
    // On whole device pixels, as its picture would be copied.
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    ctx.fillRect(Math.round(scale * x), Math.round(scale * y), Math.round(d.w * scale), Math.round(d.h * scale));
    ctx.setTransform(scale, 0, 0, scale, 0, 0);
    return;
  }
  if (pic === UNPAINTED) {
    // Where its picture would be copied, cut to the picture's box, from the pen a fresh picture has.
    const w = Math.round(d.w * scale), h = Math.round(d.h * scale), pad = Math.round(PAD * scale);
    ctx.save();
    ctx.setTransform(1, 0, 0, 1, Math.round(scale * x), Math.round(scale * y));
    ctx.beginPath();
    ctx.rect(-pad, -pad, w + pad * 2, h + pad * 2);
    ctx.clip();
    ctx.scale(scale, scale);
    Object.assign(ctx, FRESH_PEN);
    paint(ctx, found, w / scale, h / scale, d.c);
    ctx.restore();
    return;
  }
  if (pic.exact) {
    // Pixel for pixel at the stage's own transform (an upright sprite has no other).
    ctx.setTransform(1, 0, 0, 1, 0, 0);
    copyWhole(ctx, pic.canvas, Math.round(scale * x) - pic.pad, Math.round(scale * y) - pic.pad);
    ctx.setTransform(scale, 0, 0, scale, 0, 0);
    return;
  }
  ctx.drawImage(pic.canvas, x - pic.pad, y - pic.pad, d.w + pic.pad * 2, d.h + pic.pad * 2);
}

const PAD = 4;

// A turned sprite (an arrow in flight) is painted turned, to the nearest TURN_STEP degrees, and
// copied on whole device pixels; answers false, having drawn nothing, for what it leaves to
// drawSprite (a partly filled one, a plain box, one too large, or past a frame's TURNS new ones).
const TURN_STEP = 2, TURNS = 24;
let turnsFrame = -1, turnsPainted = 0;
export function drawTurnedSprite(d) {
  if (d.w <= 0 || d.h <= 0 || (d.f !== undefined && d.f < 1)) return false;
  const found = Art.resolve(d.n || "");
  const c = lowerColour(d.c);
  if (!found || flatFill(found, c)) return false;
  const w = Math.round(d.w * scale), h = Math.round(d.h * scale), pad = Math.round(PAD * scale);
  if (w + h + pad * 4 > 1024) return false;
  const turn = Math.round(d.r / TURN_STEP) * TURN_STEP;
  const key = itemKey(turnedKeys, "@", d.n, w, h, c, turn, d);
  let pic = Art.cache.get(key);
  if (pic === undefined) {
    if (turnsFrame !== stats.framesDrawn) { turnsFrame = stats.framesDrawn; turnsPainted = 0; }
    if (turnsPainted >= TURNS) return false;
    turnsPainted++;
    const a = -turn * Math.PI / 180, bw = w + pad * 2, bh = h + pad * 2;
    // The turned box's bounds, centred on whole pixels.
    const ox = Math.ceil((Math.abs(bw * Math.cos(a)) + Math.abs(bh * Math.sin(a))) / 2) + 1;
    const oy = Math.ceil((Math.abs(bw * Math.sin(a)) + Math.abs(bh * Math.cos(a))) / 2) + 1;
    const canvas = document.createElement("canvas");
    canvas.width = ox * 2;
    canvas.height = oy * 2;
    const g = canvas.getContext("2d");
    g.translate(ox, oy);
    g.rotate(a);
    g.translate(-w / 2, -h / 2);
    g.scale(scale, scale);
    paint(g, found, w / scale, h / scale, c);
    pic = { canvas, ox, oy };
    Art.cache.set(key, pic);
  }
  queueBlit(pic.canvas, Math.round(scale * d.x) - pic.ox, Math.round(scale * d.y) - pic.oy, d.a);
  return true;
}

// The colour and opacity of a picture that is only a box of one colour, or null; kept by tint with
// what the name resolved to, as it is asked for every sprite every frame.
function flatFill(found, tint) {
  const flats = found.flats;
  if (!flats) return paintedFlat(found, tint);
  let f = flats.get(tint);
  if (f === undefined) {
    if (flats.size >= 256) flats.clear();
    flats.set(tint, (f = paintedFlat(found, tint)));
  }
  return f;
}

function paintedFlat(found, tint) {
  const e = found.entry;
  const st = e.style && Art.table.styles[e.style];
  if (!st || st.shape !== "rect" || e.bg || e.fx || e.icon || e.text) return null;
  let fill = st.fill;
  if (e.tintFill && tint !== "#ffffff") {
    fill = tint;
    tint = "#ffffff";
  }
  return { colour: tinted(fill, tint), alpha: st.alpha ?? 1 };
}

// A large picture (a scene's background, an effect over the whole stage) wanted at full opacity is
// drawn directly in its frames, where its picture would be copied, until the page is idle to paint
// it: painting one and its first copy held that frame for 5 to 10 ms. By key, what paints it.
const unpainted = new Map();
const UNPAINTED = {}, LARGE = 512 * 512;
const FRESH_PEN = {
  globalAlpha: 1, globalCompositeOperation: "source-over", fillStyle: "#000000", strokeStyle: "#000000",
  lineWidth: 1, lineCap: "butt", lineJoin: "miter", miterLimit: 10, shadowBlur: 0, shadowColor: "rgba(0, 0, 0, 0)",
  shadowOffsetX: 0, shadowOffsetY: 0, font: "10px sans-serif", textAlign: "start", textBaseline: "alphabetic",
};

function paintUnpainted(deadline) {
  for (const [key, paint] of unpainted) {
    unpainted.delete(key);
    if (!Art.cache.map.has(key)) Art.cache.set(key, paint(true));
    if (deadline.timeRemaining() < 1) break;
  }
  if (unpainted.size) whenIdle(paintUnpainted);
}

// The kept picture of an upright sprite at its size (w × h device pixels); the tint as drawSprite
// reads it, so a frame's item not drawn yet finds the same picture.
function settledKey(d, w, h) {
  return itemKey(settledKeys, "=", d.n || "", w, h, lowerColour(d.c), undefined, d);
}

// A sprite's picture key (its name with its mark, size, tint and the stage's scale, and a turn),
// the same string as its item's last frame when none of them changed: built every frame for every
// sprite, these keys were garbage a crowded frame made by the hundred.
const settledKeys = new WeakMap(), turnedKeys = new WeakMap();
function itemKey(keys, mark, n, w, h, c, turn, d) {
  let m = keys.get(d);
  if (m !== undefined && m.w === w && m.h === h && m.c === c && m.turn === turn && m.scale === scale && m.n === n) return m.key;
  if (m === undefined) keys.set(d, (m = { n: "", w: 0, h: 0, c: "", turn: undefined, scale: 0, key: "" }));
  m.n = n; m.w = w; m.h = h; m.c = c; m.turn = turn; m.scale = scale;
  m.key = mark + n + "|" + w + "|" + h + "|" + c + "|" + scale + (turn === undefined ? "" : "|" + turn);
  return m.key;
}

// Colours as pictures are keyed, in lower case, by the frame's own string ("#FFFFFF").
const lowered = new Map();
function lowerColour(c) {
  if (!c) return "#ffffff";
  let l = lowered.get(c);
  if (l === undefined) {
    if (lowered.size >= 4096) lowered.clear();
    lowered.set(c, (l = c.toLowerCase()));
  }
  return l;
}

// An upright sprite that keeps its size is painted at it on whole device pixels and copied pixel
// for pixel; one changing size (a popup growing in) shares the pictures of picture() and is scaled.
function settledStep(v) {
  return v < 64 ? v : Math.round(v / 4) * 4;
}

function settledPicture(found, d) {
  const w = Math.round(d.w * scale), h = Math.round(d.h * scale), pad = Math.round(PAD * scale);
  if (w + pad * 2 > 2048 || h + pad * 2 > 2048) return picture(found, d);
  const key = settledKey(d, w, h);
  let pic = Art.cache.get(key);
  if (pic !== undefined) return pic;
  if (Art.sizesFrame !== stats.framesDrawn) {
    const before = Art.sizesBefore;
    Art.sizesBefore = Art.sizes;
    Art.sizes = before;
    before.clear();
    Art.sizesFrame = stats.framesDrawn;
  }
  Art.sizes.add(key);
  // Painted at its size when it had it in the frame before too, or when a shared one would be as large.
  if (!Art.sizesBefore.has(key) && (settledStep(w) !== w || settledStep(h) !== h)) return picture(found, d);
  if (w * h >= LARGE && ctx.globalAlpha === 1) {
    // Drawn directly again while the page has had no idle time to paint it yet.
    if (!unpainted.has(key)) {
      if (!unpainted.size) whenIdle(paintUnpainted);
      // The frame's items are filled again next frame: the colour is taken now.
      const colour = d.c;
      unpainted.set(key, (idle) => paintSettled(found, colour, w, h, pad, idle));
    }
    return UNPAINTED;
  }
  unpainted.delete(key);
  pic = paintSettled(found, d.c, w, h, pad);
  Art.cache.set(key, pic);
  return pic;
}

// A sprite's picture at its size; one painted while the page is idle is read back, so that its
// painting is done then and not at its first copy.
function paintSettled(found, tint, w, h, pad, idle = false) {
  const canvas = document.createElement("canvas");
  canvas.width = w + pad * 2;
  canvas.height = h + pad * 2;
  const g = canvas.getContext("2d");
  g.setTransform(scale, 0, 0, scale, pad, pad);
  paint(g, found, w / scale, h / scale, tint);
  const all = !!found.entry.bg && opaque(g, pad, pad, w, h);
  if (idle && !found.entry.bg) g.getImageData(0, 0, 1, 1);
  return { canvas, pad, exact: true, opaque: all };
}

// Whether the w × h box at (x, y) of g is opaque all over (read once, for a painted background).
function opaque(g, x, y, w, h) {
  const px = g.getImageData(x, y, w, h).data;
  for (let i = 3; i < px.length; i += 4) if (px[i] !== 255) return false;
  return true;
}

// Whether a sprite is copied from a kept, opaque picture over the whole stage (a scene's painted
// background): the stage needs no clearing under it.
export function coversStage(d) {
  if (!stats.cached || !d || d.k !== "sprite" || d.r || d.clip || d.a !== 1 || (d.f !== undefined && d.f < 1) || !d.n) return false;
  const w = Math.round(d.w * scale), h = Math.round(d.h * scale);
  const pic = Art.cache.map.get(settledKey(d, w, h));
  if (pic === undefined || !pic.opaque) return false;
  const x = Math.round(scale * (d.x - d.w / 2)), y = Math.round(scale * (d.y - d.h / 2));
  return x <= 0 && y <= 0 && x + w >= stage.width && y + h >= stage.height;
}

// Pictures are painted once per name, size and tint at the screen's resolution.
function movingStep(v) {
  return v < 64 ? Math.max(1, Math.round(v)) : Math.round(v / 4) * 4;
}

function picture(found, d) {
  // Sizes in motion (a popup growing in) share pictures a few pixels apart instead of painting each.
  const w = movingStep(d.w), h = movingStep(d.h);
  const key = (d.n || "") + "|" + w + "|" + h + "|" + d.c + "|" + scale;
  let pic = Art.cache.get(key);
  if (pic) return pic;
  const pad = PAD;
  const k = Math.min(scale, 2048 / Math.max(w + pad * 2, h + pad * 2));
  const canvas = document.createElement("canvas");
  canvas.width = Math.max(1, Math.ceil((w + pad * 2) * k));
  canvas.height = Math.max(1, Math.ceil((h + pad * 2) * k));
  const g = canvas.getContext("2d");
  g.setTransform(k, 0, 0, k, pad * k, pad * k);
  paint(g, found, w, h, d.c);
  pic = { canvas, pad, exact: false };
  Art.cache.set(key, pic);
  return pic;
}

function paint(g, found, w, h, tint) {
  const e = found.entry;
  if (e.bg) paintBackground(g, Art.table.backgrounds[e.bg], w, h, tint);
  let style = e.style && Art.table.styles[e.style];
  // A picture without a name of its own in a colour of the game's (a bar, a cooldown) is that colour.
  if (style && e.tintFill && tint && tint !== "#ffffff") {
    style = { ...style, fill: tint, rim: shade(tint, -0.45) };
    tint = "#ffffff";
  }
  if (style) paintFrame(g, style, w, h, tint, found.grade);
  if (e.fx) paintEffect(g, e, w, h, tint);
  if (e.icon) {
    // On a frame the icon sits where a caption leaves room: left on a wide button, high on a
    // square one; alone it fills its box.
    let box = Math.min(w, h), cx = w / 2, cy = h / 2;
    if (style) {
      if (w > h * 1.6) { box = h * 0.56; cx = h * 0.5; }
      else if (w >= 100 && h >= 100 && e.style !== "cell" && e.style !== "cellGrade") { box = h * 0.5; cy = h * 0.38; }
      else box *= 0.72;
    } else box *= 0.92;
    paintIcon(g, e.icon, cx, cy, box, tinted(found.fill || "#ffffff", tint), e.flip);
  }
  if (e.text) {
    const fs = Math.max(10, Math.min(w, h) * 0.42);
    g.font = "bold " + fs + "px " + FONT;
    g.textAlign = "center";
    g.textBaseline = "middle";
    g.lineJoin = "round";
    g.lineWidth = Math.max(2, fs / 6);
    g.strokeStyle = "rgba(0,0,0,0.85)";
    const tx = e.icon ? w * 0.72 : w / 2, ty = e.icon ? h * 0.74 : h / 2;
    g.strokeText(e.text, tx, ty);
    g.fillStyle = "#ffffff";
    g.fillText(e.text, tx, ty);
  }
}

export function paintIcon(g, name, cx, cy, size, fill, mirrored) {
  const p = iconPath(name);
  if (!p) return;
  const s = size / (Art.icons.size || 512);
  g.save();
  g.translate(cx - size / 2, cy - size / 2);
  if (mirrored) { g.translate(size, 0); g.scale(-1, 1); }
  g.scale(s, s);
  // A dark rim keeps the icon apart from whatever it stands on.
  g.lineJoin = "round";
  g.lineWidth = Math.max(18, 3 / s);
  g.strokeStyle = "rgba(10,12,20,0.85)";
  g.stroke(p);
  g.fillStyle = fill;
  g.fill(p);
  g.restore();
}

function roundRect(g, x, y, w, h, r) {
  r = Math.max(0, Math.min(r, w / 2, h / 2));
  g.beginPath();
  g.moveTo(x + r, y);
  g.arcTo(x + w, y, x + w, y + h, r);
  g.arcTo(x + w, y + h, x, y + h, r);
  g.arcTo(x, y + h, x, y, r);
  g.arcTo(x, y, x + w, y, r);
  g.closePath();
}

function paintFrame(g, st, w, h, tint, grade) {
  const rim = st.rim === "grade" ? (grade || gradeColour(1)) : st.rim;
  const rw = Math.min(st.rimWidth ?? 4, Math.min(w, h) / 4);
  g.save();
  if (st.alpha !== undefined) g.globalAlpha = st.alpha;
  const r = Math.min(st.radius ?? 14, Math.min(w, h) / 2);
  switch (st.shape) {
    case "rect":
      g.fillStyle = tinted(st.fill, tint);
      g.fillRect(0, 0, w, h);
      break;
    case "circle": {
      const rr = Math.min(w, h) / 2;
      g.beginPath();
      g.arc(w / 2, h / 2, rr - 1, 0, Math.PI * 2);
      g.fillStyle = tinted(rim, tint);
      g.fill();
      g.beginPath();
      g.arc(w / 2, h / 2, Math.max(1, rr - 1 - Math.max(2, rr / 8)), 0, Math.PI * 2);
      g.fillStyle = tinted(st.fill, tint);
      g.fill();
      break;
    }
    case "outline":
      roundRect(g, rw / 2, rw / 2, w - rw, h - rw, r);
      g.lineWidth = rw;
      g.strokeStyle = tinted(rim, tint);
      g.stroke();
      break;
    case "pill":
      roundRect(g, 0, 0, w, h, h / 2);
      if (rw > 0) { g.fillStyle = tinted(rim, tint); g.fill(); roundRect(g, rw, rw, w - rw * 2, h - rw * 2, (h - rw * 2) / 2); }
      g.fillStyle = tinted(st.fill, tint);
      g.fill();
      // A light streak along the top reads as a filled bar.
      roundRect(g, rw + 2, rw + 1, Math.max(0, w - rw * 2 - 4), Math.max(1, (h - rw * 2) * 0.35), h / 4);
      g.fillStyle = "rgba(255,255,255,0.22)";
      g.fill();
      break;
    case "tab":
    case "round":
    default: {
      const fill = tinted(st.fill, tint);
      roundRect(g, 0, 0, w, h, r);
      g.fillStyle = tinted(rim || shade(st.fill, -0.35), tint);
      g.fill();
      roundRect(g, rw, rw, w - rw * 2, h - rw * 2, Math.max(0, r - rw));
      const grad = g.createLinearGradient(0, 0, 0, h);
      grad.addColorStop(0, tinted(shade(st.fill, 0.18), tint));
      grad.addColorStop(0.55, fill);
      grad.addColorStop(1, tinted(shade(st.fill, -0.12), tint));
      g.fillStyle = grad;
      g.fill();
      if (st.shape === "tab") {
        g.fillStyle = tinted(rim, tint);
        g.fillRect(rw, h - rw, w - rw * 2, rw);
      }
    }
  }
  g.restore();
}

// --- painted backgrounds: a sky, sun or moon, a few shapes by scene, a ground band with its line

function paintBackground(g, b, w, h, tint) {
  if (!b) return;
  const gy = h * (b.groundY ?? 0.722);
  const sky = g.createLinearGradient(0, 0, 0, gy);
  sky.addColorStop(0, tinted(b.sky[0], tint));
  sky.addColorStop(1, tinted(b.sky[1], tint));
  g.fillStyle = sky;
  g.fillRect(0, 0, w, gy + 1);
  const u = h / 720;
  if (b.sun || b.moon) {
    const c = b.sun || b.moon;
    const sx = w * 0.78, sy = h * 0.18, sr = 56 * u;
    const glow = g.createRadialGradient(sx, sy, sr * 0.5, sx, sy, sr * 3);
    glow.addColorStop(0, css(rgb(c), 0.45));
    glow.addColorStop(1, css(rgb(c), 0));
    g.fillStyle = glow;
    g.fillRect(sx - sr * 3, sy - sr * 3, sr * 6, sr * 6);
    g.beginPath();
    g.arc(sx, sy, sr, 0, Math.PI * 2);
    g.fillStyle = tinted(c, tint);
    g.fill();
  }
  const rand = seeded(w * 7 + h);
  const sil = (k) => tinted(shade(b.sky[1], k), tint);
  switch (b.shapes) {
    case "stars":
    case "storm":
      for (let i = 0; i < 80; i++) {
        g.fillStyle = `rgba(255,255,255,${0.3 + rand() * 0.6})`;
        g.fillRect(rand() * w, rand() * gy * 0.9, 2 * u, 2 * u);
      }
      if (b.shapes === "storm") waves(g, w, gy, h, "#284a78", u, rand);
      break;
    case "hills":
      hills(g, w, gy, 150 * u, sil(-0.25), rand, 5);
      hills(g, w, gy, 90 * u, sil(-0.4), rand, 7);
      clouds(g, w, gy, u, rand);
      break;
    case "forest":
      hills(g, w, gy, 120 * u, sil(-0.45), rand, 4);
      for (let x = -20; x < w + 40; x += 38 * u + rand() * 30 * u) tree(g, x, gy + 4, (90 + rand() * 90) * u, sil(-0.6));
      break;
    case "island":
      g.fillStyle = tinted("#3a9ad9", tint);
      g.fillRect(0, gy - 70 * u, w, 70 * u);
      waves(g, w, gy - 70 * u, gy, "#2f86c6", u, rand);
      for (const px of [w * 0.12, w * 0.88]) palm(g, px, gy + 10 * u, 220 * u, tint);
      clouds(g, w, gy - 80 * u, u, rand);
      break;
    case "sea":
      g.fillStyle = tinted("#2a5f9e", tint);
      g.fillRect(0, gy - 90 * u, w, 90 * u);
      waves(g, w, gy - 90 * u, gy, "#21508a", u, rand);
      palm(g, w * 0.1, gy + 10 * u, 240 * u, tint);
      break;
    case "arena":
      g.fillStyle = sil(-0.35);
      for (let x = 0; x < w; x += 120 * u) {
        g.fillRect(x + 20 * u, gy - 200 * u, 70 * u, 200 * u);
        g.beginPath(); g.arc(x + 55 * u, gy - 200 * u, 35 * u, Math.PI, 0); g.fill();
      }
      g.fillStyle = sil(-0.5);
      g.fillRect(0, gy - 60 * u, w, 60 * u);
      break;
    case "lava":
      hills(g, w, gy, 200 * u, sil(-0.55), rand, 4);
      for (let i = 0; i < 40; i++) {
        g.fillStyle = `rgba(255,${120 + rand() * 100 | 0},40,${0.4 + rand() * 0.5})`;
        g.beginPath(); g.arc(rand() * w, rand() * gy, (1 + rand() * 3) * u, 0, Math.PI * 2); g.fill();
      }
      break;
    case "ruins":
      hills(g, w, gy, 100 * u, sil(-0.45), rand, 5);
      g.fillStyle = sil(-0.65);
      for (let x = 40 * u; x < w; x += 200 * u + rand() * 80 * u) {
        const ph = (120 + rand() * 160) * u;
        g.fillRect(x, gy - ph, 36 * u, ph);
        g.fillRect(x - 8 * u, gy - ph - 12 * u, 52 * u, 14 * u);
      }
      break;
    case "plane":
      clouds(g, w, gy * 0.9, u * 1.4, rand);
      plane(g, w * 0.42, gy * 0.45, 200 * u, -0.08, tint);
      break;
    case "crash":
      g.strokeStyle = "rgba(40,30,30,0.6)";
      g.lineCap = "round";
      for (let i = 0; i < 6; i++) { g.lineWidth = (40 - i * 5) * u; g.beginPath(); g.moveTo(w * 0.9 - i * 60 * u, gy * 0.1 + i * 10 * u); g.lineTo(w * 0.62, gy * 0.45); g.stroke(); }
      g.lineCap = "butt";
      plane(g, w * 0.55, gy * 0.55, 190 * u, 0.55, tint);
      g.fillStyle = "rgba(255,60,40,0.35)";
      for (let i = 0; i < 3; i++) { g.beginPath(); g.arc(w * 0.55, gy * 0.55, (60 + i * 50) * u, 0, Math.PI * 2); g.fill(); }
      break;
    case "monsters":
      hills(g, w, gy, 160 * u, sil(-0.5), rand, 4);
      for (let x = -20; x < w + 40; x += 50 * u + rand() * 40 * u) tree(g, x, gy + 4, (110 + rand() * 80) * u, sil(-0.7));
      for (let i = 0; i < 9; i++) {
        const ex = 60 * u + rand() * (w - 120 * u), ey = gy - (20 + rand() * 90) * u;
        g.fillStyle = "#ffde3a";
        g.beginPath(); g.arc(ex, ey, 4 * u, 0, Math.PI * 2); g.arc(ex + 14 * u, ey, 4 * u, 0, Math.PI * 2); g.fill();
      }
      break;
    case "dungeon":
      g.strokeStyle = sil(-0.35);
      g.lineWidth = 3 * u;
      for (let y = 20 * u, row = 0; y < gy; y += 48 * u, row++) {
        g.beginPath(); g.moveTo(0, y); g.lineTo(w, y); g.stroke();
        for (let x = (row % 2) * 48 * u; x < w; x += 96 * u) { g.beginPath(); g.moveTo(x, y); g.lineTo(x, y + 48 * u); g.stroke(); }
      }
      for (const tx of [w * 0.25, w * 0.75]) {
        const fl = g.createRadialGradient(tx, gy * 0.45, 4 * u, tx, gy * 0.45, 120 * u);
        fl.addColorStop(0, "rgba(255,190,90,0.55)");
        fl.addColorStop(1, "rgba(255,190,90,0)");
        g.fillStyle = fl;
        g.fillRect(tx - 120 * u, gy * 0.45 - 120 * u, 240 * u, 240 * u);
        g.fillStyle = "#ffb347";
        g.beginPath(); g.ellipse(tx, gy * 0.45, 8 * u, 16 * u, 0, 0, Math.PI * 2); g.fill();
      }
      break;
  }
  const ground = g.createLinearGradient(0, gy, 0, h);
  ground.addColorStop(0, tinted(b.ground[0], tint));
  ground.addColorStop(1, tinted(b.ground[1], tint));
  g.fillStyle = ground;
  g.fillRect(0, gy, w, h - gy);
  if (b.water) waves(g, w, gy, h, shade(b.ground[0], 0.2), u, rand);
  // The ground line the figures stand on.
  g.fillStyle = tinted(shade(b.ground[0], 0.25), tint);
  g.fillRect(0, gy - 2 * u, w, 5 * u);
  g.fillStyle = "rgba(0,0,0,0.12)";
  for (let i = 0; i < 60; i++) g.fillRect(rand() * w, gy + 12 * u + rand() * (h - gy - 12 * u), (6 + rand() * 16) * u, 3 * u);
}

function seeded(seed) {
  let s = (seed | 0) || 1;
  return () => ((s = Math.imul(s ^ (s >>> 15), 2246822507) ^ Math.imul(s ^ (s >>> 13), 3266489909), (s >>> 0) % 100000) / 100000);
}

function hills(g, w, gy, height, fill, rand, n) {
  g.fillStyle = fill;
  g.beginPath();
  g.moveTo(0, gy);
  const step = w / n;
  for (let i = 0; i <= n; i++) {
    const x = i * step, top = gy - height * (0.55 + rand() * 0.45);
    g.quadraticCurveTo(x - step / 2, top, x, gy - height * 0.3 * rand());
  }
  g.lineTo(w, gy + 1);
  g.lineTo(0, gy + 1);
  g.fill();
}

function clouds(g, w, gy, u, rand) {
  g.fillStyle = "rgba(255,255,255,0.8)";
  for (let i = 0; i < 4; i++) {
    const cx = rand() * w, cy = 60 * u + rand() * gy * 0.35, s = (30 + rand() * 25) * u;
    g.beginPath();
    g.arc(cx, cy, s, 0, Math.PI * 2);
    g.arc(cx + s, cy + s * 0.2, s * 0.8, 0, Math.PI * 2);
    g.arc(cx - s, cy + s * 0.25, s * 0.7, 0, Math.PI * 2);
    g.fill();
  }
}

function waves(g, w, top, bottom, colour, u, rand) {
  g.strokeStyle = colour;
  g.lineWidth = 3 * u;
  for (let y = top + 14 * u; y < bottom - 6 * u; y += 18 * u) {
    g.beginPath();
    for (let x = -20 + rand() * 40; x < w; x += 60 * u) { g.moveTo(x, y); g.quadraticCurveTo(x + 15 * u, y - 6 * u, x + 30 * u, y); }
    g.stroke();
  }
}

function plane(g, x, y, size, tilt, tint) {
  g.save();
  g.translate(x, y);
  g.rotate(tilt);
  g.fillStyle = tinted("#eef2f7", tint);
  g.strokeStyle = tinted("#5a6577", tint);
  g.lineWidth = size * 0.02;
  g.beginPath(); g.ellipse(0, 0, size * 0.5, size * 0.09, 0, 0, Math.PI * 2); g.fill(); g.stroke();
  g.beginPath(); g.moveTo(-size * 0.05, 0); g.lineTo(-size * 0.2, size * 0.32); g.lineTo(-size * 0.06, size * 0.32); g.lineTo(size * 0.12, 0); g.closePath(); g.fill(); g.stroke();
  g.beginPath(); g.moveTo(-size * 0.38, 0); g.lineTo(-size * 0.48, -size * 0.2); g.lineTo(-size * 0.4, -size * 0.2); g.lineTo(-size * 0.3, -size * 0.02); g.closePath(); g.fill(); g.stroke();
  g.fillStyle = tinted("#3d6fb6", tint);
  for (let i = 0; i < 6; i++) g.fillRect(-size * 0.25 + i * size * 0.07, -size * 0.03, size * 0.035, size * 0.03);
  g.restore();
}

function tree(g, x, base, height, fill) {
  g.fillStyle = fill;
  g.beginPath();
  g.moveTo(x, base - height);
  g.lineTo(x + height * 0.28, base - height * 0.25);
  g.lineTo(x - height * 0.28, base - height * 0.25);
  g.closePath();
  g.fill();
  g.fillRect(x - height * 0.04, base - height * 0.3, height * 0.08, height * 0.3);
}

function palm(g, x, base, height, tint) {
  g.strokeStyle = tinted("#7a5230", tint);
  g.lineWidth = height * 0.06;
  g.lineCap = "round";
  g.beginPath();
  g.moveTo(x, base);
  g.quadraticCurveTo(x + height * 0.15, base - height * 0.5, x + height * 0.05, base - height);
  g.stroke();
  g.fillStyle = tinted("#2f8f3a", tint);
  const tx = x + height * 0.05, ty = base - height;
  for (let i = 0; i < 6; i++) {
    const a = -Math.PI + (i / 5) * Math.PI;
    g.beginPath();
    g.ellipse(tx + Math.cos(a) * height * 0.22, ty + Math.sin(a) * height * 0.08 + height * 0.06, height * 0.24, height * 0.05, a * 0.5, 0, Math.PI * 2);
    g.fill();
  }
  g.lineCap = "butt";
}

// --- effects and projectiles, drawn along +x (the game turns the sprite to its flight)

function paintEffect(g, e, w, h, tint) {
  const c = tinted(e.color || "#ffffff", tint);
  const cx = w / 2, cy = h / 2, r = Math.min(w, h) / 2;
  g.save();
  switch (e.fx) {
    case "arrow":
      g.strokeStyle = "#7a5230"; g.lineWidth = Math.max(2, h * 0.18);
      g.beginPath(); g.moveTo(w * 0.05, cy); g.lineTo(w * 0.8, cy); g.stroke();
      g.fillStyle = "#d8dde6";
      g.beginPath(); g.moveTo(w, cy); g.lineTo(w * 0.72, cy - h * 0.45); g.lineTo(w * 0.72, cy + h * 0.45); g.closePath(); g.fill();
      g.fillStyle = c;
      g.beginPath(); g.moveTo(w * 0.2, cy); g.lineTo(0, cy - h * 0.45); g.lineTo(0, cy + h * 0.45); g.closePath(); g.fill();
      break;
    case "fireball":
    case "meteor": {
      const tail = g.createLinearGradient(0, cy, w, cy);
      tail.addColorStop(0, "rgba(255,80,0,0)");
      tail.addColorStop(1, c);
      g.fillStyle = tail;
      g.beginPath(); g.moveTo(0, cy); g.lineTo(w - r, cy - r * 0.8); g.lineTo(w - r, cy + r * 0.8); g.closePath(); g.fill();
      orb(g, w - r, cy, r, "#fff3b0", c);
      if (e.fx === "meteor") { g.fillStyle = "#5a3a2a"; g.beginPath(); g.arc(w - r * 0.9, cy, r * 0.45, 0, Math.PI * 2); g.fill(); }
      break;
    }
    case "ice":
      g.fillStyle = c; g.strokeStyle = "#ffffff"; g.lineWidth = Math.max(1.5, r * 0.12);
      g.beginPath(); g.moveTo(w, cy); g.lineTo(w * 0.45, cy - h * 0.45); g.lineTo(0, cy); g.lineTo(w * 0.45, cy + h * 0.45); g.closePath();
      g.fill(); g.stroke();
      break;
    case "stone":
      g.fillStyle = c;
      g.beginPath();
      for (let i = 0; i < 7; i++) { const a = i / 7 * Math.PI * 2, rr = r * (0.8 + (i % 3) * 0.1); g.lineTo(cx + Math.cos(a) * rr, cy + Math.sin(a) * rr); }
      g.closePath(); g.fill();
      g.strokeStyle = "rgba(0,0,0,0.4)"; g.lineWidth = Math.max(1, r * 0.12); g.stroke();
      break;
    case "spit":
    case "drop":
      g.fillStyle = c;
      g.beginPath(); g.moveTo(0, cy); g.quadraticCurveTo(w * 0.5, cy - h * 0.5, w - r * 0.9, cy - r * 0.9);
      g.arc(w - r * 0.9, cy, r * 0.9, -Math.PI / 2, Math.PI / 2); g.quadraticCurveTo(w * 0.5, cy + h * 0.5, 0, cy); g.fill();
      g.fillStyle = "rgba(255,255,255,0.6)"; g.beginPath(); g.arc(w - r, cy - r * 0.3, r * 0.25, 0, Math.PI * 2); g.fill();
      break;
    case "magic":
      orb(g, cx, cy, r, "#ffffff", c);
      break;
    case "poison": {
      for (let i = 0; i < 6; i++) {
        const a = i / 6 * Math.PI * 2;
        orb(g, cx + Math.cos(a) * r * 0.45, cy + Math.sin(a) * r * 0.45, r * 0.5, "#e0ffb0", css(rgb(e.color), 0.7));
      }
      break;
    }
    case "beam": {
      // A jagged bolt along the box.
      g.strokeStyle = c; g.lineWidth = Math.max(2, Math.min(w, h) * 0.35); g.lineJoin = "round";
      g.shadowColor = c; g.shadowBlur = 12;
      const long = h > w, n = 7;
      g.beginPath();
      for (let i = 0; i <= n; i++) {
        const t = i / n, j = (i % 2 ? 1 : -1) * (long ? w : h) * 0.3;
        if (long) g.lineTo(cx + (i && i < n ? j : 0), t * h); else g.lineTo(t * w, cy + (i && i < n ? j : 0));
      }
      g.stroke();
      g.strokeStyle = "#ffffff"; g.lineWidth /= 3; g.stroke();
      break;
    }
    case "burst":
    case "spark": {
      const col = e.fx === "burst" ? "#ffe08a" : c;
      g.fillStyle = col;
      g.beginPath();
      for (let i = 0; i < 16; i++) { const a = i / 16 * Math.PI * 2, rr = i % 2 ? r * 0.4 : r; g.lineTo(cx + Math.cos(a) * rr, cy + Math.sin(a) * rr); }
      g.closePath(); g.fill();
      orb(g, cx, cy, r * 0.4, "#ffffff", col);
      break;
    }
    case "rays": {
      const grad = g.createRadialGradient(cx, cy, 0, cx, cy, r);
      grad.addColorStop(0, css(rgb(e.color), 0.9));
      grad.addColorStop(1, css(rgb(e.color), 0));
      g.fillStyle = grad;
      for (let i = 0; i < 12; i++) {
        const a = i / 12 * Math.PI * 2;
        g.beginPath(); g.moveTo(cx, cy); g.arc(cx, cy, r, a, a + Math.PI / 18); g.closePath(); g.fill();
      }
      break;
    }
    case "vignette": {
      const grad = g.createRadialGradient(cx, cy, Math.min(w, h) * 0.35, cx, cy, Math.hypot(w, h) / 2);
      grad.addColorStop(0, css(rgb(e.color), 0));
      grad.addColorStop(1, css(rgb(e.color), 0.75));
      g.fillStyle = grad; g.fillRect(0, 0, w, h);
      break;
    }
    case "flash": {
      const grad = g.createRadialGradient(cx, cy, 0, cx, cy, r);
      grad.addColorStop(0, "rgba(255,255,255,0.9)");
      grad.addColorStop(1, "rgba(255,255,255,0)");
      g.fillStyle = grad; g.fillRect(0, 0, w, h);
      break;
    }
    case "warp":
      for (let i = 5; i >= 1; i--) {
        g.beginPath(); g.ellipse(cx, cy, r * 0.55 * i / 5, r * i / 5, 0, 0, Math.PI * 2);
        g.fillStyle = css(rgb(e.color), 0.18 + (5 - i) * 0.1); g.fill();
      }
      break;
    case "spinner":
      g.lineWidth = Math.max(3, r * 0.18); g.lineCap = "round";
      for (let i = 0; i < 8; i++) {
        const a = i / 8 * Math.PI * 2;
        g.strokeStyle = css(rgb(e.color), 0.2 + i / 10);
        g.beginPath(); g.moveTo(cx + Math.cos(a) * r * 0.45, cy + Math.sin(a) * r * 0.45); g.lineTo(cx + Math.cos(a) * r * 0.85, cy + Math.sin(a) * r * 0.85); g.stroke();
      }
      break;
    case "iceblock": {
      const melt = parseInt(e.step || "0", 10) / 4;
      g.globalAlpha = 0.75 - melt * 0.4;
      roundRect(g, w * 0.1, h * (0.05 + melt * 0.3), w * 0.8, h * (0.9 - melt * 0.3), 8);
      g.fillStyle = c; g.fill();
      g.strokeStyle = "#ffffff"; g.lineWidth = 3; g.stroke();
      break;
    }
  }
  g.restore();
}

export function orb(g, x, y, r, core, edge) {
  const grad = g.createRadialGradient(x, y, r * 0.1, x, y, r);
  grad.addColorStop(0, core);
  grad.addColorStop(0.5, edge);
  grad.addColorStop(1, "rgba(0,0,0,0)");
  g.fillStyle = grad;
  g.beginPath(); g.arc(x, y, r, 0, Math.PI * 2); g.fill();
}

// --- labels: white or the game's colour with a dark rim, kept inside the stage

const labelCache = new ImageCache(32e6);
// A font that arrives late would otherwise stay drawn in its stand-in.
if (document.fonts) document.fonts.addEventListener("loadingdone", () => { labelCache.clear(); measured.clear(); measuredBefore.clear(); });

// Labels measured but not kept yet, by key: a text is painted as a picture the second frame it
// is drawn in, and drawn directly in its first, so a number that changes every frame (a bar's
// points, a count) is not painted to be thrown away, nor a list's row that is never scrolled to.
// In two generations of MEASURED_FRAMES frames drawn: a measure not asked for in a whole one goes,
// so what is kept stays the last few seconds' texts however long the day.
let measured = new Map(), measuredBefore = new Map(), measuredFrame = 0;
const MEASURED = 4096, MEASURED_FRAMES = 200;

function measuredGet(key) {
  if (stats.framesDrawn - measuredFrame >= MEASURED_FRAMES) {
    measuredFrame = stats.framesDrawn;
    measuredBefore = measured;
    measured = new Map();
  }
  let m = measured.get(key);
  if (m === undefined && (m = measuredBefore.get(key)) !== undefined) {
    measuredBefore.delete(key);
    measured.set(key, m);
  }
  return m;
}

// Texts are measured on the stage's own context: the browser keeps the shaping of every text a
// canvas measures until that canvas is drawn in a next frame, which a canvas off the page never is
// (ten minutes of damage numbers held thousands of shaped texts); the stage lets them go frame by
// frame.
const ruler = stage.getContext("2d");
// Each font stack by a short name for the keys; each label's last text, fonts and key by its item.
const stacks = new Map();
const labelKeys = new WeakMap();

// The label's picture (or its measure, for a text not kept yet), or null for no text.
export function labelFor(d) {
  const fs = Math.max(1, d.fs);
  // The text as drawn, its fonts and its key, the same as its item's last frame when its text,
  // size and colour are: found by a look at the text's every letter and built anew every frame,
  // they were garbage every label made.
  let k = labelKeys.get(d);
  if (k === undefined || k.t !== d.t || k.fs !== fs || k.c !== d.c || k.scale !== scale) {
    const text = keepNumbersInOrder(String(d.t));
    const stack = fontFor(text);
    let name = stacks.get(stack);
    if (name === undefined) stacks.set(stack, (name = stacks.size + ":"));
    if (k === undefined) labelKeys.set(d, (k = { t: "", fs: 0, c: "", scale: 0, text: "", stack: "", key: "" }));
    k.t = d.t; k.fs = fs; k.c = d.c; k.scale = scale;
    k.text = text; k.stack = stack;
    k.key = name + fs + "|" + d.c + "|" + scale + "|" + text;
  }
  const text = k.text, stack = k.stack, key = k.key;
  if (!text) return null;
  const e = labelCache.get(key);
  if (e !== undefined) return e;
  let m = measuredGet(key);
  if (m === undefined) {
    if (measured.size >= MEASURED) { measuredBefore = measured; measured = new Map(); }
    m = measureLabel(text, labelFont(fs, stack), fs, d.c);
    Art.measures++;
    m.key = key;
    measured.set(key, m);
  }
  return m;
}

// Right-to-left letters (Arabic) make the digit groups between them read right to left too: a
// clock "00 55 42" shows "42 55 00". In a text with such letters each run of numbers and what
// joins them is set apart, left to right; any other text is drawn as it comes.
const RIGHT_TO_LEFT = /[\u0590-\u08ff\ufb1d-\ufdff\ufe70-\ufeff]/;
const NUMBER_RUN = /[0-9\u0660-\u0669\u06f0-\u06f9]+(?:[ :.,/\-+%]+[0-9\u0660-\u0669\u06f0-\u06f9]+)*/g;

export function keepNumbersInOrder(text) {
  return RIGHT_TO_LEFT.test(text) ? text.replace(NUMBER_RUN, "\u2066$&\u2069") : text;
}

function labelFont(fs, stack) {
  return (fs >= 30 ? "bold " : "") + fs + "px " + stack;
}

// Where a label inside a list is drawn: x, y, w, h.
export function labelBox(d, e) {
  return [d.x - e.ox / scale, d.y - e.oy / scale, e.w / scale, e.h / scale];
}

export function drawLabel(d, e = labelFor(d)) {
  if (!e) return;
  const fs = Math.max(1, d.fs);
  let x = d.x, y = d.y;
  if (!d.clip && d.x >= 0 && d.x <= W && d.y >= 0 && d.y <= H) {
    // A number over a figure at the stage's edge moves in rather than leaving it.
    const m = 4 + e.rim;
    x = Math.min(Math.max(x, e.widest / 2 + m), W - e.widest / 2 - m);
    y = Math.min(Math.max(y, e.top + fs / 2 + m), H - (e.lines - 0.5) * fs - m + e.top);
  }
  // A see-through label is painted at once: drawn directly, its rim would show through its text.
  if (stats.cached && !e.canvas) {
    if (ctx.globalAlpha < 1 || (e.drawn !== undefined && e.drawn !== stats.framesDrawn)) e = keepLabel(e);
    else e.drawn = stats.framesDrawn;
  }
  if (stats.cached && e.canvas) {
    blit(e, x, y, !d.r);
    return;
  }
  if (stats.cached) {
    // Where its picture would be copied, at the picture's own scale, so the two look alike.
    ctx.save();
    const t = ctx.getTransform();
    if (!d.r) ctx.setTransform(scale, 0, 0, scale, Math.round(scale * x), Math.round(scale * y));
    else if (t.b === 0 && t.c === 0 && t.a > 0 && t.d > 0) ctx.setTransform(scale, 0, 0, scale, Math.round(t.a * x + t.e), Math.round(t.d * y + t.f));
    else ctx.translate(x, y);
    penLines(ctx, e);
    ctx.restore();
    return;
  }
  ctx.font = labelFont(fs, fontFor(String(d.t)));
  labelPen(ctx, d.c, e.rim, e.dir);
  e.texts.forEach((line, i) => {
    ctx.strokeText(line, x, y - e.top + i * fs);
    ctx.fillText(line, x, y - e.top + i * fs);
  });
}

// White or the game's colour with a dark rim, centred on the middle of each line, in the text's
// own direction whatever the page's (a picture kept off the page has none).
function labelPen(g, colour, rim, dir) {
  g.direction = dir;
  g.fillStyle = colour;
  g.textAlign = "center";
  g.textBaseline = "middle";
  g.strokeStyle = "rgba(0,0,0,0.8)";
  g.lineWidth = rim;
  g.lineJoin = "round";
}

// A measured label's lines around (0, 0) on g, in stage units.
function penLines(g, m) {
  g.font = m.font;
  labelPen(g, m.colour, m.rim, m.dir);
  m.texts.forEach((line, i) => {
    g.strokeText(line, 0, i * m.fs - m.top);
    g.fillText(line, 0, i * m.fs - m.top);
  });
}

// A label's size as drawn, centred on the middle of each line, and where its anchor falls in its
// picture (device pixels).
function measureLabel(text, font, fs, colour) {
  const dir = RIGHT_TO_LEFT.test(text) ? "rtl" : "ltr";
  ruler.save();
  ruler.font = font;
  ruler.direction = dir;
  ruler.textAlign = "center";
  ruler.textBaseline = "middle";
  const rim = Math.max(3, fs / 7);
  const texts = text.split("\n");
  let widest = 0, left = 0, right = 0, up = 0, down = 0;
  for (const line of texts) {
    const m = ruler.measureText(line);
    widest = Math.max(widest, m.width);
    left = Math.max(left, m.actualBoundingBoxLeft ?? m.width / 2);
    right = Math.max(right, m.actualBoundingBoxRight ?? m.width / 2);
    up = Math.max(up, m.actualBoundingBoxAscent ?? fs);
    down = Math.max(down, m.actualBoundingBoxDescent ?? fs);
  }
  ruler.restore();
  const top = (texts.length - 1) * fs / 2;
  const pad = rim + 2;
  // One pixel more each way for the anchor rounded up to a whole pixel.
  const cw = (left + right + pad * 2) * scale + 1, ch = (top * 2 + up + down + pad * 2) * scale + 1;
  return {
    ox: Math.ceil((left + pad) * scale), oy: Math.ceil((top + up + pad) * scale), cw, ch,
    w: Math.max(1, Math.ceil(cw)), h: Math.max(1, Math.ceil(ch)),
    widest, rim, top, lines: texts.length, texts, font, fs, colour, dir,
  };
}

// A label's text with its dark rim, drawn once per text, font, colour and screen scale.
function keepLabel(m) {
  measured.delete(m.key);
  measuredBefore.delete(m.key);
  Art.keeps++;
  const drawn = cutPicture(m.cw, m.ch, m.ox, m.oy, (g) => {
    g.translate(m.ox, m.oy);
    g.scale(scale, scale);
    penLines(g, m);
  }, true);
  const e = { ...m, ...drawn };
  labelCache.set(m.key, e);
  return e;
}

// Ready once the tables are in (or failed, and the stand-ins draw).
Art.ready = Art.load();
