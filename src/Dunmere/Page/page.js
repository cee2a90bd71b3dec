// Draws the frames the game sends and sends back touches, keys and typed text.

import { W, H, FONT, canvas, ctx, scale, stats, fit } from "./stage.js";
import { Art, coversStage, drawSprite, drawTurnedSprite, drawLabel, labelFor, labelBox } from "./art.js";
import { drawFigure, Figures } from "./figures.js";
import { Sound } from "./sound.js";

const typing = document.getElementById("typing");

let socket = null;
let latest = null;
let drawn = null;
// Set once the game says it has closed: the page stops reconnecting and says so.
let closed = false;

// For the browser tests and the console: the tables and sound, and a made-up frame drawn with the
// game's own frames shut out.
Object.assign(stats, {
  art: Art,
  figures: Figures,
  sound: Sound,
  show(frame) { latest = frame; },
  detach() { socket.onmessage = null; socket.onclose = null; },
});

window.addEventListener("resize", () => { fit(); drawn = null; });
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
  // A scene's own opaque background over the whole stage leaves nothing to clear.
  if (!latest || !coversStage(latest.items[0])) {
    ctx.fillStyle = "#000";
    ctx.fillRect(0, 0, W, H);
  }
  if (!latest) {
    ctx.fillStyle = "#888";
    ctx.font = "24px " + FONT;
    ctx.textAlign = "center";
    ctx.textBaseline = "middle";
    ctx.fillText(stats.connected ? "…" : "connecting to the game…", W / 2, H / 2);
  } else {
    Figures.painted = 0;
    Figures.stoodIn = 0;
    Figures.frameStart = t0;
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
function outside(clip, x, y, w, h) {
  return x > clip[2] || y > clip[3] || x + w < clip[0] || y + h < clip[1];
}

function inside(clip, x, y, w, h) {
  return x >= clip[0] && y >= clip[1] && x + w <= clip[2] && y + h <= clip[3];
}

function drawItem(d) {
  // Wholly see-through, it shows nothing: nothing of it is painted (the red flash waits at 0
  // between hits, and a large picture not opaque is painted in the frame that wants it).
  if (d.a === 0) return;
  let clip = d.clip, label;
  if (clip && !d.r && d.k !== "figure") {
    // Rows scrolled out of their list are skipped, and rows wholly in it need no clip.
    let x, y, w, h;
    if (d.k === "label") {
      label = labelFor(d);
      if (!label) return;
      [x, y, w, h] = labelBox(d, label);
    } else {
      x = d.x - d.w / 2 - 4; y = d.y - d.h / 2 - 4; w = d.w + 8; h = d.h + 8;
    }
    if (outside(clip, x, y, w, h)) return;
    if (inside(clip, x, y, w, h)) clip = null;
  }
  if (!clip && d.r && stats.cached && d.k === "sprite" && drawTurnedSprite(d)) return;
  if (!clip && !d.r && stats.cached && (d.k === "figure" || d.k === "label")) {
    // Kept pictures copied at the stage's transform leave it and the pen as they found them.
    ctx.globalAlpha = d.a;
    if (d.k === "figure") drawFigure(d); else drawLabel(d, label);
    return;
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
