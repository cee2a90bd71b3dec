// Draws the frames the game sends and sends back touches, keys and typed text.

import { W, H, FONT, canvas, ctx, scale, stats, fit, flushBlits, unreadCount } from "./stage.js";
import { Art, coversStage, drawSprite, drawTurnedSprite, drawLabel, labelFor, labelBox } from "./art.js";
import { drawFigure, Figures } from "./figures.js";
import { Sound } from "./sound.js";
import { readFrame } from "./frames.js";

const typing = document.getElementById("typing");

let socket = null;
let latest = null;
// The frame read is one object filled again each time: frames are told apart by their count.
let received = 0;
let drawn = -1;
// Copies stacked and painted before this frame.
let stacked = 0, copies = 0, copiedPx = 0;
// Set once the game says it has closed: the page says so, and reconnects once it is back.
let closed = false;
// Tries since the socket was last open: each waits longer, up to RETRY_LONGEST.
let retries = 0;
const RETRY_FIRST = 500, RETRY_LONGEST = 5000;

// For the browser tests and the console: the tables and sound, and a made-up frame drawn with the
// game's own frames shut out.
Object.assign(stats, {
  art: Art,
  figures: Figures,
  sound: Sound,
  show(frame) { latest = frame; received++; },
  detach() { socket.onmessage = null; socket.onclose = null; },
});

window.addEventListener("resize", () => { fit(); placeChrome(); drawn = -1; });
// The page never scrolls: a window scrolled anyway (a focused field brought into view) is put
// back, and a reload does not bring an old scroll back.
history.scrollRestoration = "manual";
window.addEventListener("scroll", () => { if (window.scrollX || window.scrollY) window.scrollTo(0, 0); });
fit();

// --- the game's language: the page's lang and direction, and its own few texts in it

const TEXTS = {
  ko: { closed: "게임이 종료되었습니다. 다시 시작하면 이어서 할 수 있습니다.", lost: "연결이 끊겼습니다. 다시 연결하는 중…", connecting: "게임에 연결하는 중…", turn: "휴대폰을 가로로 돌려 주세요", fullscreen: "전체 화면" },
  en: { closed: "The game has closed. Start it again to play.", lost: "Connection lost; reconnecting…", connecting: "Connecting to the game…", turn: "Turn your phone sideways", fullscreen: "Full screen" },
  ja: { closed: "ゲームは終了しました。もう一度起動すると続きから遊べます。", lost: "接続が切れました。再接続しています…", connecting: "ゲームに接続しています…", turn: "スマートフォンを横向きにしてください", fullscreen: "全画面" },
  "zh-Hans": { closed: "游戏已关闭。再次启动即可继续。", lost: "连接已断开，正在重新连接…", connecting: "正在连接游戏…", turn: "请将手机横过来", fullscreen: "全屏" },
  "zh-Hant": { closed: "遊戲已關閉。再次啟動即可繼續。", lost: "連線已中斷，正在重新連線…", connecting: "正在連線遊戲…", turn: "請將手機橫過來", fullscreen: "全螢幕" },
  de: { closed: "Das Spiel wurde beendet. Starte es erneut, um weiterzuspielen.", lost: "Verbindung verloren; verbinde neu…", connecting: "Verbinde mit dem Spiel…", turn: "Dreh dein Handy quer", fullscreen: "Vollbild" },
  es: { closed: "El juego se ha cerrado. Vuelve a iniciarlo para jugar.", lost: "Conexión perdida; reconectando…", connecting: "Conectando con el juego…", turn: "Gira el teléfono en horizontal", fullscreen: "Pantalla completa" },
  ar: { closed: "أُغلقت اللعبة. شغّلها مرة أخرى لتتابع اللعب.", lost: "انقطع الاتصال؛ جارٍ إعادة الاتصال…", connecting: "جارٍ الاتصال باللعبة…", turn: "أدر هاتفك أفقيًا", fullscreen: "ملء الشاشة" },
  it: { closed: "Il gioco è stato chiuso. Riavvialo per giocare.", lost: "Connessione persa; riconnessione in corso…", connecting: "Connessione al gioco…", turn: "Ruota il telefono in orizzontale", fullscreen: "Schermo intero" },
  pt: { closed: "O jogo foi fechado. Inicie-o de novo para jogar.", lost: "Conexão perdida; reconectando…", connecting: "Conectando ao jogo…", turn: "Vire o celular na horizontal", fullscreen: "Tela cheia" },
};
const RTL = new Set(["ar"]);
// The last language the game named, kept for a page opened while the game is away.
let lang = "ko";
try { lang = localStorage.getItem("dunmere.lang") || lang; } catch { /* storage refused: Korean */ }
let noticeShown = null;

function text(name) {
  return (TEXTS[lang] || TEXTS[lang.split("-")[0]] || TEXTS.en)[name];
}

function setLanguage(tag) {
  if (typeof tag !== "string" || !/^[A-Za-z]{2,3}(-[A-Za-z0-9]{2,8})*$/.test(tag)) return;
  const root = document.documentElement;
  const dir = RTL.has(tag.split("-")[0]) ? "rtl" : "ltr";
  if (tag === lang && root.lang === tag && root.dir === dir) return;
  lang = tag;
  root.lang = tag;
  root.dir = dir;
  try { localStorage.setItem("dunmere.lang", tag); } catch { /* kept for this page only */ }
  stats.lang = tag;
  stats.dir = dir;
  turnHint.lastElementChild.textContent = text("turn");
  fullscreenButton.title = fullscreenButton.ariaLabel = text("fullscreen");
  if (noticeShown) showNotice(noticeShown);
  drawn = -1;
}

// Portrait screens get a hint to turn the phone, above the stage's strip; a button offers full screen.
const turnHint = document.getElementById("turn");
const fullscreenButton = document.getElementById("fullscreen");
const root = document.documentElement;
if (!(root.requestFullscreen || root.webkitRequestFullscreen)) fullscreenButton.hidden = true;
fullscreenButton.addEventListener("click", () => {
  if (document.fullscreenElement || document.webkitFullscreenElement) {
    (document.exitFullscreen || document.webkitExitFullscreen).call(document);
  } else {
    const asked = (root.requestFullscreen || root.webkitRequestFullscreen).call(root, { navigationUI: "hide" });
    // A phone turned sideways in full screen stays so; a browser that cannot lock says no, quietly.
    if (asked && asked.then) asked.then(() => screen.orientation && screen.orientation.lock && screen.orientation.lock("landscape").catch(() => {})).catch(() => {});
  }
});
// Pressed, the button keeps no focus: the game's keys (Space, Enter) go on reaching the game.
fullscreenButton.addEventListener("pointerup", () => fullscreenButton.blur());
for (const ev of ["fullscreenchange", "webkitfullscreenchange"]) {
  document.addEventListener(ev, () => { stats.fullscreen = !!(document.fullscreenElement || document.webkitFullscreenElement); });
}

// The hint sits in the band above the stage. The button keeps to the window's bottom-right
// corner: in the band beside or under the stage where there is room for it, else over the stage's
// own bottom-right corner (CORNER stage pixels from x 1240, y 680), which every screen leaves
// empty for it (the battle's attack button ends at x 1238), drawn at the stage's scale.
const BUTTON = 32, INSET = 4, CORNER = 40;
function placeChrome() {
  const top = parseFloat(canvas.style.top) || 0, left = parseFloat(canvas.style.left) || 0;
  turnHint.style.top = Math.max(0, top / 2) + "px";
  turnHint.style.transform = top > 0 ? "translateY(-50%)" : "none";
  const s = (parseFloat(canvas.style.width) || W) / W;
  const band = Math.min(left, top) > 0 ? 0 : Math.max(left, top);
  let size = BUTTON, x = window.innerWidth - INSET - BUTTON, y = window.innerHeight - INSET - BUTTON;
  if (band < BUTTON + 2 * INSET) {
    size = (CORNER - 2 * INSET) * s;
    x = left + (W - CORNER + INSET) * s;
    y = top + (H - CORNER + INSET) * s;
  }
  const b = fullscreenButton.style;
  b.left = x + "px";
  b.top = y + "px";
  b.width = b.height = size + "px";
  b.padding = (size * 5 / BUTTON) + "px";
}
placeChrome();
setLanguage(lang);

function connect() {
  socket = new WebSocket((location.protocol === "https:" ? "wss://" : "ws://") + location.host + "/ws" + location.search);
  socket.binaryType = "arraybuffer";
  socket.onopen = () => {
    stats.connected = true;
    retries = 0;
    // A game started again hears at once that this page is hidden, or upright.
    sendVisibility();
    sendOrientation();
  };
  socket.onmessage = (e) => {
    let m;
    // Frames come as bytes; the game's other word (it has closed) as text.
    if (typeof e.data !== "string") m = readFrame(e.data);
    else try { m = JSON.parse(e.data); } catch { return; }
    if (m && m.type === "closed") {
      closed = true;
      showNotice("closed");
      return;
    }
    if (m && m.type === "frame" && Array.isArray(m.items)) {
      if (closed || noticeShown) {
        closed = false;
        showNotice(null);
      }
      setLanguage(m.lang);
      latest = m;
      received++;
      stats.framesReceived++;
      Sound.frame(m);
      setTyping(m.typing === true);
    }
  };
  socket.onclose = () => {
    stats.connected = false;
    // No game, no music: it would loop on over the closed or lost page.
    Sound.frame({});
    releaseAll();
    showNotice(closed ? "closed" : "lost");
    // The game may be started again at any time: the page keeps trying, less often the longer it is away.
    const wait = Math.min(RETRY_LONGEST, RETRY_FIRST * 2 ** retries);
    retries++;
    stats.reconnects = (stats.reconnects || 0) + 1;
    stats.reconnectWait = wait;
    setTimeout(connect, wait);
  };
}
connect();

// A line of text over the stage, outside the canvas so the last frame stays under it: "closed" or
// "lost", in the game's language; null hides it.
function showNotice(kind) {
  stats.closed = closed;
  noticeShown = kind;
  let el = document.getElementById("notice");
  if (!kind) {
    if (el) el.style.display = "none";
    return;
  }
  if (!el) {
    el = document.createElement("div");
    el.id = "notice";
    el.setAttribute("role", "status");
    document.body.appendChild(el);
  }
  el.textContent = text(kind);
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
  if (received === drawn) {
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
    ctx.fillText(stats.connected ? "…" : text("connecting"), W / 2, H / 2);
  } else {
    Figures.painted = 0;
    Figures.stoodIn = 0;
    Figures.direct = 0;
    Figures.frameStart = t0;
    Art.measures = 0;
    Art.keeps = 0;
    for (const item of latest.items) {
      drawItem(item);
    }
    flushBlits();
    stats.frame = latest.frame;
    stats.scene = latest.scene;
    stats.items = latest.items.length;
  }
  drawn = received;
  // The page bench's trace says which frame a long task drew and what its draw list asked for.
  if (stats.marks && latest) {
    console.timeStamp(`frame ${latest.frame}: ${latest.items.length} items, ${Figures.painted} poses painted, ${Figures.direct} drawn directly, `
      + `${Figures.stoodIn} stood in, ${stats.copies - copies} copies (${((stats.copiedPx - copiedPx) / 1e6).toFixed(2)} Mpx), ${stats.stacked - stacked} stacked, ${unreadCount()} pictures unread, ${Art.measures} texts measured, ${Art.keeps} kept`);
  }
  stacked = stats.stacked;
  copies = stats.copies;
  copiedPx = stats.copiedPx;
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
  // Figures and turned sprites copy kept pictures, gathered (see flushBlits); whatever else is
  // drawn, they are painted first.
  if (!clip && d.r && stats.cached && d.k === "sprite" && drawTurnedSprite(d)) return;
  if (!clip && !d.r && stats.cached && (d.k === "figure" || d.k === "label")) {
    // Kept pictures copied at the stage's transform leave it and the pen as they found them.
    ctx.globalAlpha = d.a;
    if (d.k === "figure") drawFigure(d);
    else {
      flushBlits();
      drawLabel(d, label);
    }
    return;
  }
  flushBlits();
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
  flushBlits();
  ctx.restore();
}


// --- input

const fingers = new Map(); // pointerId -> finger id 0..9
// Keys held down, by the game's name for them.
const held = new Set();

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
  if (down) held.add(name); else held.delete(name);
  send({ type: "key", key: name, down });
}
window.addEventListener("keydown", (e) => key(e, true));
window.addEventListener("keyup", (e) => key(e, false));

// A window that loses focus hears no key or finger come up: they are let go here, or the hero
// walks on by himself.
function releaseAll() {
  for (const name of held) send({ type: "key", key: name, down: false });
  held.clear();
  for (const id of fingers.values()) send({ type: "pointer", phase: "cancel", id, x: 0, y: 0 });
  fingers.clear();
}
window.addEventListener("blur", releaseAll);

// A hidden tab is the game gone to the background: it pauses as a phone's does, and is quiet.
function sendVisibility() {
  send({ type: "visibility", hidden: document.visibilityState === "hidden" });
}
// The turn-your-phone notice shows while the screen stands upright: a battle waits there.
const upright = matchMedia("(orientation: portrait)");
function sendOrientation() {
  send({ type: "orientation", upright: upright.matches });
}
upright.addEventListener("change", sendOrientation);
document.addEventListener("visibilitychange", () => {
  const hidden = document.visibilityState === "hidden";
  if (hidden) releaseAll();
  Sound.hide(hidden);
  stats.hidden = hidden;
  sendVisibility();
});

// Typed characters arrive through the hidden field, so the system's Hangul input works. Pasted
// text goes in parts the game takes (64 UTF-16 units at most, printable): control characters (a
// pasted tab) are left out, and a part never ends inside a surrogate pair, which the game refuses
// with the whole part.
const TEXT_PART = 64;
const CONTROLS = /[\u0000-\u001f\u007f-\u009f]/g;
function flushTyping() {
  const text = typing.value.replace(CONTROLS, "");
  typing.value = "";
  for (let i = 0; i < text.length;) {
    let end = Math.min(text.length, i + TEXT_PART);
    const last = text.charCodeAt(end - 1);
    if (end < text.length && last >= 0xd800 && last <= 0xdbff) end--;
    send({ type: "text", text: text.slice(i, end) });
    i = end;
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
