// Draws the frames the game sends and sends back touches, keys and typed text.
"use strict";

const W = 1280, H = 720;
const FONT = '"NanumGothic", "Nanum Gothic", "NanumBarunGothic", "Noto Sans CJK KR", "Noto Sans KR", "Malgun Gothic", "Apple SD Gothic Neo", sans-serif';
const canvas = document.getElementById("stage");
const ctx = canvas.getContext("2d");
const typing = document.getElementById("typing");

// Read by the browser test and handy in the console: frames drawn, scene, draw time.
const stats = { framesReceived: 0, framesDrawn: 0, frame: -1, scene: "", items: 0, drawMsAvg: 0, drawMsMax: 0, connected: false, typing: false };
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
      setTyping(m.typing === true);
    }
  };
  socket.onclose = () => {
    stats.connected = false;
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
    for (const item of latest.items) {
      drawItem(item);
    }
    stats.frame = latest.frame;
    stats.scene = latest.scene;
    stats.items = latest.items.length;
  }
  drawn = latest;
  const ms = performance.now() - t0;
  stats.framesDrawn++;
  stats.drawMsAvg += (ms - stats.drawMsAvg) / Math.min(stats.framesDrawn, 120);
  stats.drawMsMax = Math.max(stats.drawMsMax, ms);
}
requestAnimationFrame(render);

function drawItem(d) {
  ctx.save();
  ctx.globalAlpha = d.a;
  if (d.clip) {
    ctx.beginPath();
    ctx.rect(d.clip[0], d.clip[1], d.clip[2] - d.clip[0], d.clip[3] - d.clip[1]);
    ctx.clip();
  }
  if (d.r) {
    ctx.translate(d.x, d.y);
    ctx.rotate(-d.r * Math.PI / 180);
    ctx.translate(-d.x, -d.y);
  }
  switch (d.k) {
    case "sprite": drawSprite(d); break;
    case "label": drawLabel(d); break;
    case "figure": drawFigure(d); break;
    case "cover": ctx.fillStyle = d.c; ctx.fillRect(0, 0, W, H); break;
  }
  ctx.restore();
}

// There are no pictures: each sprite name gets a muted colour of its own, tinted by the sprite's
// colour, so a background, a panel and a button on it stay apart and white text reads on them.
const standIns = new Map();
function standIn(name, tint) {
  const key = name + tint;
  let css = standIns.get(key);
  if (css === undefined) {
    let h = 2166136261;
    for (let i = 0; i < name.length; i++) h = Math.imul(h ^ name.charCodeAt(i), 16777619);
    h >>>= 0;
    // Unnamed sprites (plain buttons) are one slate grey.
    const [r, g, b] = name ? hsl((h % 360) / 360, 0.35, 0.28 + ((h >>> 9) % 16) / 100) : [0.36, 0.4, 0.46];
    const t = parseInt(tint.slice(1), 16);
    const channel = (v, shift) => Math.round(v * ((t >> shift) & 255));
    css = "rgb(" + channel(r, 16) + "," + channel(g, 8) + "," + channel(b, 0) + ")";
    if (standIns.size > 4096) standIns.clear();
    standIns.set(key, css);
  }
  return css;
}

function hsl(h, s, l) {
  const k = (n) => (n + h * 12) % 12;
  const a = s * Math.min(l, 1 - l);
  const f = (n) => l - a * Math.max(-1, Math.min(k(n) - 3, 9 - k(n), 1));
  return [f(0), f(8), f(4)];
}

function drawSprite(d) {
  const x = d.x - d.w / 2, y = d.y - d.h / 2;
  ctx.fillStyle = standIn(d.n || "", d.c);
  const f = d.f === undefined ? 1 : d.f;
  if (f >= 1) {
    ctx.fillRect(x, y, d.w, d.h);
  } else if (d.fd === 0) {
    ctx.fillRect(d.inv ? x + d.w * (1 - f) : x, y, d.w * f, d.h);
  } else if (d.fd === 1) {
    ctx.fillRect(x, d.inv ? y : y + d.h * (1 - f), d.w, d.h * f);
  } else {
    // Radial fills as a pie of the filled share, clockwise from the top.
    const r = Math.hypot(d.w, d.h) / 2;
    const sweep = f * Math.PI * 2 * (d.inv ? -1 : 1);
    ctx.save();
    ctx.beginPath();
    ctx.rect(x, y, d.w, d.h);
    ctx.clip();
    ctx.beginPath();
    ctx.moveTo(d.x, d.y);
    ctx.arc(d.x, d.y, r, -Math.PI / 2, -Math.PI / 2 + sweep, d.inv);
    ctx.closePath();
    ctx.fill();
    ctx.restore();
  }
  // The outline and name stand in for the picture.
  ctx.globalAlpha = d.a * 0.6;
  ctx.strokeStyle = "#000";
  ctx.lineWidth = 1;
  ctx.strokeRect(x + 0.5, y + 0.5, d.w - 1, d.h - 1);
  // A sprite without a picture name of its own (a plain button) says which object it is.
  const name = d.n || d.o;
  if (name && d.w >= 40 && d.h >= 14) {
    const size = Math.min(12, d.h - 2);
    ctx.font = size + "px " + FONT;
    ctx.fillStyle = "#ddd";
    ctx.textAlign = "left";
    ctx.textBaseline = "top";
    ctx.fillText(name, x + 3, y + 2, d.w - 6);
  }
}

function drawLabel(d) {
  const fs = Math.max(1, d.fs);
  ctx.font = fs + "px " + FONT;
  ctx.fillStyle = d.c;
  ctx.textAlign = "center";
  ctx.textBaseline = "middle";
  // A dark rim keeps any colour of text readable on any stand-in colour.
  ctx.strokeStyle = "rgba(0,0,0,0.75)";
  ctx.lineWidth = Math.max(2, fs / 6);
  ctx.lineJoin = "round";
  const lines = String(d.t).split("\n");
  const top = d.y - (lines.length - 1) * fs / 2;
  lines.forEach((line, i) => {
    ctx.strokeText(line, d.x, top + i * fs);
    ctx.fillText(line, d.x, top + i * fs);
  });
}

function drawFigure(d) {
  // A placeholder stick figure at the figure's size, facing its way, its animation written below.
  const s = d.flip ? -1 : 1;
  const h = d.h || 100;
  ctx.strokeStyle = d.c;
  ctx.fillStyle = d.c;
  ctx.lineWidth = Math.max(2, h / 25);
  ctx.beginPath();
  ctx.arc(d.x, d.y - h * 0.35, h * 0.12, 0, Math.PI * 2);
  ctx.fill();
  ctx.beginPath();
  ctx.moveTo(d.x, d.y - h * 0.23); ctx.lineTo(d.x, d.y + h * 0.15);
  ctx.moveTo(d.x, d.y - h * 0.1); ctx.lineTo(d.x + s * h * 0.25, d.y - h * 0.2);
  ctx.moveTo(d.x, d.y - h * 0.1); ctx.lineTo(d.x - s * h * 0.15, d.y + h * 0.05);
  ctx.moveTo(d.x, d.y + h * 0.15); ctx.lineTo(d.x + h * 0.15, d.y + h * 0.5);
  ctx.moveTo(d.x, d.y + h * 0.15); ctx.lineTo(d.x - h * 0.15, d.y + h * 0.5);
  ctx.stroke();
  if (d.n) {
    ctx.font = "12px " + FONT;
    ctx.textAlign = "center";
    ctx.textBaseline = "top";
    ctx.fillText(d.n, d.x, d.y + h * 0.52);
  }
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
