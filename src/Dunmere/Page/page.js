// Draws the frames the game sends and sends back touches, keys and typed text.
"use strict";

const W = 1280, H = 720;
// Fonts per script, each stack ending in the others so a mixed line still draws every glyph.
// Latin, digits and Korean draw in the Korean fonts, whose widths the game's text metrics follow.
const FONT_KO = '"NanumGothic", "Nanum Gothic", "NanumBarunGothic", "Noto Sans CJK KR", "Noto Sans KR", "Malgun Gothic", "Apple SD Gothic Neo"';
const FONT_ZH = '"Noto Sans CJK SC", "Noto Sans SC", "Microsoft YaHei", "PingFang SC"';
const FONT_JA = '"Noto Sans CJK JP", "Noto Sans JP", "Yu Gothic", "Hiragino Sans"';
const FONT_AR = '"Noto Sans Arabic", "Noto Naskh Arabic", "Segoe UI", "Geeza Pro"';
const FONT_REST = FONT_ZH + ", " + FONT_JA + ", " + FONT_AR + ", sans-serif";
const FONT = FONT_KO + ", " + FONT_REST;
const FONTS = {
  ja: FONT_JA + ", " + FONT_KO + ", " + FONT_REST,
  zh: FONT_ZH + ", " + FONT_KO + ", " + FONT_REST,
  ar: FONT_AR + ", " + FONT_KO + ", " + FONT_REST,
};

// The font stack for a text by the script it is written in: kana before Han (Japanese writes
// both), Hangul before Han; anything else draws in the Korean stack.
function fontFor(text) {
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
const canvas = document.getElementById("stage");
// Where drawing goes: the stage, or for a moment a cached picture being made (see ImageCache).
let ctx = canvas.getContext("2d");
const typing = document.getElementById("typing");

// Read by the browser test and handy in the console: frames drawn, scene, draw time; cached false
// draws labels and figures directly, as the test compares.
const stats = { framesReceived: 0, framesDrawn: 0, frame: -1, scene: "", items: 0, drawMsAvg: 0, drawMsMax: 0, drawMsTotal: 0, flush: false, cached: true, connected: false, typing: false };
window.dunmere = stats;

let socket = null;
let latest = null;
let drawn = null;
let scale = 1;
// Set once the game says it has closed: the page stops reconnecting and says so.
let closed = false;

function fit() {
  const s = Math.min(window.innerWidth / W, window.innerHeight / H);
  const dpr = window.devicePixelRatio || 1;
  canvas.style.width = (W * s) + "px";
  canvas.style.height = (H * s) + "px";
  canvas.style.left = ((window.innerWidth - W * s) / 2) + "px";
  canvas.style.top = ((window.innerHeight - H * s) / 2) + "px";
  canvas.width = Math.round(W * s * dpr);
  canvas.height = Math.round(H * s * dpr);
  scale = s * dpr;
  drawn = null;
}
window.addEventListener("resize", fit);
fit();

function connect() {
  socket = new WebSocket((location.protocol === "https:" ? "wss://" : "ws://") + location.host + "/ws");
  socket.onopen = () => { stats.connected = true; };
  socket.onmessage = (e) => {
    let m;
    try { m = JSON.parse(e.data); } catch { return; }
    if (m && m.type === "closed") {
      closed = true;
      showNotice("The game has closed. Start it again to play.\n게임이 종료되었습니다. 다시 시작하면 이어서 할 수 있습니다.");
      return;
    }
    if (m && m.type === "frame" && Array.isArray(m.items)) {
      showNotice(null);
      latest = m;
      stats.framesReceived++;
      Sound.frame(m);
      setTyping(m.typing === true);
    }
  };
  socket.onclose = () => {
    stats.connected = false;
    // No game, no music: it would loop on over the closed or lost page.
    Sound.frame({});
    if (closed) {
      return;
    }
    showNotice("Connection lost; reconnecting…\n연결이 끊겼습니다. 다시 연결하는 중…");
    setTimeout(connect, 1000);
  };
}
connect();

// A line of text over the stage, outside the canvas so the last frame stays under it; null hides it.
function showNotice(text) {
  stats.closed = closed;
  let el = document.getElementById("notice");
  if (!text) {
    if (el) el.style.display = "none";
    return;
  }
  if (!el) {
    el = document.createElement("div");
    el.id = "notice";
    el.setAttribute("role", "status");
    document.body.appendChild(el);
  }
  el.textContent = text;
  el.style.display = "block";
}

function send(message) {
  if (socket && socket.readyState === WebSocket.OPEN) {
    socket.send(JSON.stringify(message));
  }
}

// --- drawing

function render() {
  requestAnimationFrame(render);
  if (latest === drawn) {
    return;
  }
  const t0 = performance.now();
  ctx.setTransform(scale, 0, 0, scale, 0, 0);
  ctx.globalAlpha = 1;
  ctx.fillStyle = "#000";
  ctx.fillRect(0, 0, W, H);
  if (!latest) {
    ctx.fillStyle = "#888";
    ctx.font = "24px " + FONT;
    ctx.textAlign = "center";
    ctx.textBaseline = "middle";
    ctx.fillText(stats.connected ? "…" : "connecting to the game…", W / 2, H / 2);
  } else {
    Figures.painted = 0;
    for (const item of latest.items) {
      drawItem(item);
    }
    stats.frame = latest.frame;
    stats.scene = latest.scene;
    stats.items = latest.items.length;
  }
  drawn = latest;
  // The browser paints a canvas's drawing later; a benchmark that wants the paint timed too
  // (stats.flush) makes it paint now by reading a pixel back.
  if (stats.flush) ctx.getImageData(0, 0, 1, 1);
  const ms = performance.now() - t0;
  stats.framesDrawn++;
  stats.drawMsTotal += ms;
  stats.drawMsAvg += (ms - stats.drawMsAvg) / Math.min(stats.framesDrawn, 120);
  stats.drawMsMax = Math.max(stats.drawMsMax, ms);
}
requestAnimationFrame(render);

// Whether the x, y, w, h box lies wholly outside a clip (x0, y0, x1, y1), or wholly inside it.
function outside(clip, [x, y, w, h]) {
  return x > clip[2] || y > clip[3] || x + w < clip[0] || y + h < clip[1];
}

function inside(clip, [x, y, w, h]) {
  return x >= clip[0] && y >= clip[1] && x + w <= clip[2] && y + h <= clip[3];
}

function drawItem(d) {
  let clip = d.clip, label;
  if (clip && !d.r && d.k !== "figure") {
    // Rows scrolled out of their list are skipped, and rows wholly in it need no clip.
    let box;
    if (d.k === "label") {
      label = labelFor(d);
      if (!label) return;
      box = labelBox(d, label);
    } else {
      box = [d.x - d.w / 2 - 4, d.y - d.h / 2 - 4, d.w + 8, d.h + 8];
    }
    if (outside(clip, box)) return;
    if (inside(clip, box)) clip = null;
  }
  ctx.save();
  ctx.globalAlpha = d.a;
  if (clip) {
    ctx.beginPath();
    ctx.rect(clip[0], clip[1], clip[2] - clip[0], clip[3] - clip[1]);
    ctx.clip();
  }
  if (d.r) {
    ctx.translate(d.x, d.y);
    ctx.rotate(-d.r * Math.PI / 180);
    ctx.translate(-d.x, -d.y);
  }
  switch (d.k) {
    case "sprite": drawSprite(d); break;
    case "label": drawLabel(d, label); break;
    case "figure": drawFigure(d); break;
    case "cover": ctx.fillStyle = d.c; ctx.fillRect(0, 0, W, H); break;
  }
  ctx.restore();
}

// Pictures, labels and figures are drawn by art.js and figures.js; sounds by sound.js.

// Labels and figure poses are drawn once into small canvases, keyed by everything that changes
// how they look, and copied after: rasterising text outlines and limbs from scratch every frame
// is most of a crowded frame's time. The least recently used go first once over the budget.
class ImageCache {
  constructor(budget) {
    this.budget = budget;
    this.bytes = 0;
    this.map = new Map();
  }

  get(key) {
    const e = this.map.get(key);
    if (e !== undefined) e.used = stats.framesDrawn;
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
      if (old.canvas.close) old.canvas.close();
      this.map.delete(k);
    }
  }

  clear() {
    for (const e of this.map.values()) if (e.canvas.close) e.canvas.close();
    this.map.clear();
    this.bytes = 0;
  }
}

// Cached pictures are first drawn at a quarter of their size on this probe, to find their ink
// without reading back every pixel of the full size.
const probe = document.createElement("canvas").getContext("2d", { willReadFrequently: true });
const PROBE = 0.25;

// Draws paint(g) (in device pixels, (ox, oy) being the picture's anchor) within a w × h box and
// answers a canvas cut to its ink, with where the anchor lands in it.
// A box already tight (text, measured) is kept as it is.
function cutPicture(w, h, ox, oy, paint, tight = false) {
  if (tight) {
    const out = new OffscreenCanvas(Math.max(1, Math.ceil(w)), Math.max(1, Math.ceil(h)));
    paintOn(out.getContext("2d"), 1, paint);
    return { canvas: out.transferToImageBitmap(), ox, oy };
  }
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
  const left = x1 < 0 ? 0 : Math.max(0, Math.floor((x0 - 1) / PROBE)), top = x1 < 0 ? 0 : Math.max(0, Math.floor((y0 - 1) / PROBE));
  const right = x1 < 0 ? 1 : Math.min(Math.ceil(w), Math.ceil((x1 + 2) / PROBE)), bottom = x1 < 0 ? 1 : Math.min(Math.ceil(h), Math.ceil((y1 + 2) / PROBE));
  // Kept as bitmaps: the stage copies them without taking a snapshot of a canvas each time.
  const out = new OffscreenCanvas(Math.max(1, right - left), Math.max(1, bottom - top));
  const g = out.getContext("2d");
  g.translate(-left, -top);
  paintOn(g, 1, paint);
  return { canvas: out.transferToImageBitmap(), ox: ox - left, oy: oy - top };
}

// Runs paint with ctx on g, scaled by k.
function paintOn(g, k, paint) {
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

// Copies a cached picture with its anchor at (x, y), sized by s and mirrored when flip is -1: on
// whole device pixels where the stage is neither rotated nor mirrored, so an unscaled copy is as
// sharp as drawing it there.
function blit(e, x, y, s = 1, flip = 1) {
  const t = ctx.getTransform();
  if (t.b === 0 && t.c === 0 && t.a > 0 && t.d > 0) {
    ctx.setTransform(flip * s, 0, 0, s, Math.round(t.a * x + t.e), Math.round(t.d * y + t.f));
  } else {
    ctx.translate(x, y);
    ctx.scale(flip * s / scale, s / scale);
  }
  ctx.drawImage(e.canvas, -e.ox, -e.oy);
  ctx.setTransform(t);
}

// --- input

const fingers = new Map(); // pointerId -> finger id 0..9

function stagePoint(e) {
  const r = canvas.getBoundingClientRect();
  return { x: (e.clientX - r.left) * W / r.width, y: (e.clientY - r.top) * H / r.height };
}

function pointer(phase, e, id) {
  const p = stagePoint(e);
  send({ type: "pointer", phase, id, x: Math.round(p.x * 10) / 10, y: Math.round(p.y * 10) / 10 });
}

canvas.addEventListener("pointerdown", (e) => {
  e.preventDefault();
  let id = 0;
  const used = new Set(fingers.values());
  while (used.has(id) && id < 10) id++;
  if (id >= 10) return;
  fingers.set(e.pointerId, id);
  canvas.setPointerCapture(e.pointerId);
  pointer("down", e, id);
});
canvas.addEventListener("pointermove", (e) => {
  const id = fingers.get(e.pointerId);
  if (id !== undefined) pointer("move", e, id);
});
for (const [event, phase] of [["pointerup", "up"], ["pointercancel", "cancel"]]) {
  canvas.addEventListener(event, (e) => {
    const id = fingers.get(e.pointerId);
    if (id === undefined) return;
    fingers.delete(e.pointerId);
    pointer(phase, e, id);
  });
}

const KEYS = { Escape: "Escape", ArrowLeft: "ArrowLeft", ArrowRight: "ArrowRight", ArrowUp: "ArrowUp", ArrowDown: "ArrowDown", " ": "Space", Enter: "Enter", Backspace: "Backspace" };

function key(e, down) {
  if (e.isComposing) return;
  const name = KEYS[e.key];
  if (!name) return;
  if (name !== "Space") e.preventDefault();
  if (down && e.repeat && name !== "Backspace") return;
  send({ type: "key", key: name, down });
}
window.addEventListener("keydown", (e) => key(e, true));
window.addEventListener("keyup", (e) => key(e, false));

// Typed characters arrive through the hidden field, so the system's Hangul input works.
function flushTyping() {
  const text = typing.value;
  typing.value = "";
  for (let i = 0; i < text.length; i += 64) {
    send({ type: "text", text: text.slice(i, i + 64) });
  }
}
typing.addEventListener("input", (e) => { if (!e.isComposing) flushTyping(); });
typing.addEventListener("compositionend", flushTyping);

// The hidden field has focus only while the game has a text field selected, so a phone's
// keyboard shows up for typing and not on every tap.
let typingWanted = false;
function setTyping(on) {
  stats.typing = on;
  if (on === typingWanted) return;
  typingWanted = on;
  if (on) {
    typing.focus({ preventScroll: true });
  } else {
    flushTyping();
    typing.blur();
  }
}
