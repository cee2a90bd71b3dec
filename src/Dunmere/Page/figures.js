// Figures: heroes, enemies, bosses and guardians drawn from the figure table (figures.json) and
// posed by the animation the game plays: where in it the figure stands and when its events fall,
// so a swing strikes on its hit.
import { ctx, scale, stats, ImageCache, cutPicture, whenIdle, queueBlit, flushBlits } from "./stage.js";
import { Art, loadTable, gradeColour, css, orb, paintIcon, rgb, shade } from "./art.js";

export const Figures = { table: null };

// Worn gear takes its grade's colour from the art table, so figures draw once both are in.
Promise.all([loadTable("figures.json"), Art.ready])
  .then(([t]) => { Figures.table = t; })
  .catch((e) => console.warn("figures:", e));

const HIT_FLASH = 0.1;

function figureLook(d) {
  const t = Figures.table;
  if (!t || !d.sk) return null;
  let name = lookNames.get(d.sk);
  if (name === undefined) {
    name = d.sk.slice(d.sk.lastIndexOf("/") + 1);
    if (lookNames.size < 1000) lookNames.set(d.sk, name);
  }
  return t.figures[name] || null;
}
// A figure's data by its look's name: a slice of it every frame for every figure was garbage.
const lookNames = new Map();

// Whether a figure draws mirrored. The bodies below are drawn facing +x, but the game's figures
// face -x unless flipped (a flipped one faces +x); a look marked "faces": "right" (the title's)
// is drawn as it is.
function mirrored(d, look) {
  return !!d.flip === (look.faces === "right");
}

// After-images of dashing figures: a few earlier poses, by object and data.
const TRAIL_COPIES = 4, TRAIL_MS = 50;
Figures.trails = new Map();

export function drawFigure(d) {
  // A figure without data (scenery the game keeps for its events) shows nothing.
  if (!d.sk) return;
  const key = d.tr || Figures.trails.size ? d.o + "|" + d.sk : "";
  let trail = key ? Figures.trails.get(key) : undefined;
  if (d.tr) {
    if (!trail) { trail = []; Figures.trails.set(key, trail); }
    const now = performance.now();
    if (!trail.length || now - trail[trail.length - 1].t >= TRAIL_MS) {
      trail.push({ t: now, d: { ...d, tr: false } });
      if (trail.length > TRAIL_COPIES) trail.shift();
    }
    const alpha = ctx.globalAlpha;
    trail.forEach((copy, i) => {
      ctx.save();
      ctx.globalAlpha = alpha * 0.12 * (i + 1);
      drawPosed(copy.d);
      ctx.restore();
    });
  } else if (trail) {
    Figures.trails.delete(key);
  }
  drawPosed(d);
}

const figureCache = new ImageCache(192e6);
const shadowCache = new ImageCache(2e6);
// Poses are kept at 24 a loop (walks, idles) or 40 a second (swings, hits, falls), so a crowd's
// figures share a few pictures each; figures larger than CACHED_HEIGHT on screen are drawn directly.
// A frame paints new pictures for PAINT_MS from its start (at least PAINTS of them).
const LOOP_STEPS = 24, POSE_STEP = 1 / 40, CACHED_HEIGHT = 260, PAINTS = 2, PAINT_MS = 6;
// Figures stand at one of SIZES heights an octave (within 2 % of their own) and face their way in
// pictures of their own, so a crowd's many heights share pictures copied pixel for pixel: a
// scaled or mirrored copy costs the browser several plain ones.
const SIZES = 16;
Figures.painted = 0;
Figures.stoodIn = 0;
Figures.direct = 0;
Figures.frameStart = 0;
const ONCE = new Set(["attack1", "attack2", "attack3", "attack", "skill", "work", "collect", "attacked", "hit", "death", "spawn"]);
// What of a pose changes the picture; a standing figure's shift and lift move the copy instead.
const POSE_LOOK = ["arm", "back", "legA", "legB", "lean", "bob", "fall", "glow", "flash", "draw", "open", "squash", "charge", "strike"];
const PLAIN_LOOK = { body: "humanoid", skin: "#d8d8d8", cloth: "#808890", accent: "#b0b8c0" };

// What drawing a figure's pose takes: its look and pose, its size and facing, where its feet stand
// on whole device pixels, its shadow, and the key of its kept picture (none for a slash's trail,
// nor with pictures off). One plan and pose, filled again for each figure: what keeps one past
// the figure's drawing keeps a copy (keptPlan).
const plan = { look: PLAIN_LOOK, pose: newPose(), k: 1, flip: 1, u: 1, once: false, at: 0, ad: 1, large: false, key: "", shape: "",
  fx: 0, fy: 0, moved: false, sx: 0, sy: 0, rx: 0, ry: 0, baked: false, slash: false };

function keptPlan(p) {
  return { ...p, pose: { ...p.pose } };
}

function planPose(d) {
  const look = figureLook(d) || PLAIN_LOOK;
  plan.look = look;
  plan.key = "";
  plan.shape = "";
  plan.slash = look.body === "slash";
  if (plan.slash) return plan;
  const an = d.an || d.n || "idle";
  const ad = d.ad > 0 ? d.ad : 1;
  let at = Math.max(0, d.at || 0);
  const once = ONCE.has(baseOf(an));
  at = once ? Math.round(at / POSE_STEP) * POSE_STEP : Math.round(at / ad * LOOP_STEPS) / LOOP_STEPS * ad;
  const pose = poseOf(an, at, ad, Math.round((d.tt || 0) / POSE_STEP) * POSE_STEP, d.ev, look, plan.pose);
  const k = (d.h || 100) / 100;
  const flip = mirrored(d, look) ? -1 : 1;
  // Device pixels per local unit, as the figure is shown.
  const su = Math.round(Math.log2(k * scale) * SIZES);
  const u = Math.pow(2, su / SIZES);
  plan.k = k; plan.flip = flip; plan.u = u; plan.once = once; plan.at = at; plan.ad = ad;
  plan.large = !!d.r || u * 100 > CACHED_HEIGHT;
  if (plan.large) return plan;
  plan.fx = Math.round(scale * d.x);
  plan.fy = Math.round(scale * (d.y + d.h / 2));
  const moved = plan.moved = pose.fall !== 0;
  const sx = plan.sx = moved ? 0 : Math.round(flip * u * pose.dx), sy = plan.sy = moved ? 0 : Math.round(u * pose.lift);
  // The shadow, sized with the figure as shown; in the figure's picture while the two stand
  // together, one copy fewer.
  const rx = plan.rx = look.body === "logo" ? 0 : Math.max(1, Math.round(d.w / d.h * 100 * u * 0.32 * (look.floats ? 0.7 : 1)));
  const ry = plan.ry = Math.max(1, Math.round(Math.max(2 * scale, 3 * u)));
  const baked = plan.baked = rx > 0 && pose.alpha === 1 && sx === 0 && sy === 0;
  if (stats.cached) {
    // The shape a pose has at every size and facing, then the size and facing of this one.
    const e = shapeOf(d, pose, baked, moved);
    plan.shape = e.shape;
    plan.key = keyOf(e, su, flip, baked ? rx : 0, ry);
  }
  return plan;
}

// Shapes by a hash of what makes them, each with its keys by size, facing and shadow: a frame finds
// its figures' strings without building them, where building them was most of the garbage a
// crowded frame left (about a kilobyte a figure). Forgotten together past SHAPES_KEPT.
const shapes = new Map();
// The strings in them by a small number, and the pose's rounded numbers being looked up.
const shapeIds = new Map();
const looks = new Int32Array(POSE_LOOK.length + 2);

function shapeId(s) {
  let i = shapeIds.get(s);
  if (i === undefined) shapeIds.set(s, (i = shapeIds.size + 1));
  return i;
}

function shapeOf(d, pose, baked, moved) {
  const n = POSE_LOOK.length, count = moved ? n + 2 : n;
  // POSE_LOOK's fields read by name: read by a computed name, each number came out boxed anew.
  looks[0] = Math.round(pose.arm * 100); looks[1] = Math.round(pose.back * 100);
  looks[2] = Math.round(pose.legA * 100); looks[3] = Math.round(pose.legB * 100);
  looks[4] = Math.round(pose.lean * 100); looks[5] = Math.round(pose.bob * 100);
  looks[6] = Math.round(pose.fall * 100); looks[7] = Math.round(pose.glow * 100);
  looks[8] = Math.round(pose.flash * 100); looks[9] = Math.round(pose.draw * 100);
  looks[10] = Math.round(pose.open * 100); looks[11] = Math.round(pose.squash * 100);
  looks[12] = Math.round(pose.charge * 100); looks[13] = Math.round(pose.strike * 100);
  if (moved) {
    looks[n] = Math.round(pose.dx * 100);
    looks[n + 1] = Math.round(pose.lift * 100);
  }
  const sk = d.sk, att = attachmentsKey(d.att), c = d.c;
  if (shapes.size >= SHAPES_KEPT || shapeIds.size >= SHAPES_KEPT) { shapes.clear(); shapeIds.clear(); }
  let h = Math.imul(2166136261 ^ shapeId(sk), 16777619);
  h = Math.imul(h ^ shapeId(att), 16777619);
  h = Math.imul(h ^ shapeId(c), 16777619);
  h = Math.imul(h ^ (baked ? 1 : 0) ^ (moved ? 2 : 0), 16777619);
  for (let i = 0; i < count; i++) h = Math.imul(h ^ looks[i], 16777619);
  h &= 0x3fffffff;
  const first = shapes.get(h);
  for (let e = first; e !== undefined; e = e.next) {
    if (e.sk !== sk || e.att !== att || e.c !== c || e.baked !== baked || e.looks.length !== count) continue;
    let same = true;
    for (let i = 0; i < count; i++) if (e.looks[i] !== looks[i]) { same = false; break; }
    if (same) return e;
  }
  let shape = sk + "|" + att + "|" + c + (baked ? "|s" : "|");
  for (let i = 0; i < n; i++) shape += "|" + looks[i];
  if (moved) shape += "|" + looks[n] + "|" + looks[n + 1];
  const e = { sk, att, c, baked, looks: looks.slice(0, count), shape, keys: new Map(), next: first };
  shapes.set(h, e);
  return e;
}

// A shape's key at a size (su: its step of SIZES an octave), facing and shadow, kept with the shape.
function keyOf(e, su, flip, rx, ry) {
  const u = Math.pow(2, su / SIZES);
  if (rx > 1023 || ry > 255 || su < -512 || su > 511) return poseKey(e.shape, u, flip, rx, ry);
  const k = ((((su + 512) << 1) | (flip > 0 ? 1 : 0)) << 18) | (rx << 8) | ry;
  let key = e.keys.get(k);
  if (key === undefined) e.keys.set(k, (key = poseKey(e.shape, u, flip, rx, ry)));
  return key;
}

// A figure's attachments as they stand in its keys ("a,b", as the list wrote itself), by the list:
// the page's lists are kept from frame to frame, so each is joined once.
const joined = new WeakMap();
function attachmentsKey(att) {
  if (typeof att !== "object" || att === null) return String(att);
  let s = joined.get(att);
  if (s === undefined) joined.set(att, (s = String(att)));
  return s;
}

// A kept pose picture's key: its shape, size and facing, and its shadow's size when it holds one (rx > 0).
function poseKey(shape, u, flip, rx, ry) {
  return shape + "|" + u + "|" + flip + (rx > 0 ? "|" + rx + "|" + ry : "");
}

// An animation's name without its number ("attack_2" is an attack).
const bases = new Map();
function baseOf(an) {
  let b = bases.get(an);
  if (b === undefined) {
    b = an.replace(/_\d+$/, "");
    if (bases.size < 1000) bases.set(an, b);
  }
  return b;
}

function paintPlanned(d, p) {
  return posePicture(p.shape, d, p.look, p.pose, p.u, p.flip, p.moved, p.baked ? p.rx : 0, p.ry);
}

function drawPosed(d) {
  const p = planPose(d);
  const { look, pose, flip } = p;
  if (p.slash) { flushBlits(); slash(d, look); return; }
  if (p.large) {
    flushBlits();
    // Turned or large: drawn where it stands, every frame.
    ctx.save();
    ctx.translate(d.x, d.y + d.h / 2);
    if (look.body !== "logo") {
      // The shadow stays on the ground while the figure jumps or falls.
      paintShadow(ctx, 0, 0, d.w * 0.32 * (look.floats ? 0.7 : 1), Math.max(2, d.h * 0.03));
    }
    ctx.globalAlpha *= pose.alpha;
    ctx.scale(flip * p.k, p.k);
    posedBody(d, look, pose, true);
    ctx.restore();
    return;
  }
  // Copied on whole device pixels from the feet, with the stage's own transform set back after.
  const { fx, fy, sx, sy, rx, ry, baked, key } = p;
  const alpha = ctx.globalAlpha;
  ctx.setTransform(1, 0, 0, 1, 0, 0);
  if (rx > 0 && !baked) {
    const sh = shadow(rx, ry);
    queueBlit(sh.canvas, fx - sh.ox, fy - sh.oy, alpha, sh.canvas, fx - sh.ox, fy - sh.oy);
  }
  ctx.globalAlpha = alpha * pose.alpha;
  let e = key ? figureCache.get(key) : undefined;
  // Past the frame's share of new pictures, the same pose kept at another size or facing stands in,
  // scaled or mirrored: one copy, where painting costs a path per limb. A crowd starting a swing in
  // step wants it at every size and facing in one frame.
  const stand = e === undefined && key && Figures.painted >= PAINTS ? standIn(p) : undefined;
  if (stand !== undefined) {
    const [s, su, sf] = stand;
    const k = p.u / su;
    flushBlits();
    ctx.setTransform(sf === flip ? k : -k, 0, 0, k, fx + sx, fy - sy);
    ctx.drawImage(s.canvas, -s.ox, -s.oy);
    Figures.stoodIn++;
    if (!pending.has(key)) paintLater(stood, key, d, p);
  } else {
    // A frame paints only a few new pictures; the rest of what it has not kept yet it draws directly
    // and paints while the page waits for the next frame. One drawn directly already is painted
    // when it is wanted again: a crowd in step wants each new pose many times in one frame.
    if (e === undefined && key && (Figures.painted < PAINTS || pending.has(key) || performance.now() - Figures.frameStart < PAINT_MS)) {
      Figures.painted++;
      e = paintPlanned(d, p);
      figureCache.set(key, e);
      pending.delete(key);
      stood.delete(key);
    }
    if (e === undefined) {
      Figures.direct++;
      flushBlits();
      ctx.save();
      if (baked) ctx.drawImage(shadow(rx, ry).canvas, fx - rx - 1, fy - ry - 1);
      ctx.setTransform(flip * p.u, 0, 0, p.u, fx + sx, fy - sy);
      posedBody(d, look, pose, p.moved);
      ctx.restore();
      if (key) paintLater(pending, key, d, p);
    } else {
      if (baked) queueBlit(e.canvas, fx - e.ox, fy - e.oy, ctx.globalAlpha, shadow(rx, ry).canvas, fx - rx - 1, fy - ry - 1);
      else queueBlit(e.canvas, fx + sx - e.ox, fy - sy - e.oy, ctx.globalAlpha);
    }
  }
  if (key) lookAhead(d, p);
  ctx.setTransform(scale, 0, 0, scale, 0, 0);
  ctx.globalAlpha = alpha;
}

// A pose's picture at u device pixels a unit, anchored at the feet; with its shadow when rx > 0.
// Its ink, once found for a shape at one size and facing, is scaled and turned for the others.
function posePicture(shape, d, look, pose, u, flip, moved, rx, ry) {
  // The same pose facing the other way, if kept, is mirrored: its shadow and glows sit on the feet's
  // line, on a pixel edge, so the copy is pixel for pixel the mirrored painting, at a small part of
  // its cost.
  const other = figureCache.map.get(poseKey(shape, u, -flip, rx, ry));
  if (other !== undefined) return mirroredPicture(other);
  // Local units: feet at 0, about 100 high; room for a raised weapon, a glow and a fall.
  const ox = Math.round(200 * u), oy = Math.round(240 * u);
  const known = inks.get(shape);
  let ink = null;
  if (known) {
    const [a, b] = flip > 0 ? [known[0], known[2]] : [-known[2], -known[0]];
    ink = [Math.floor(a * u) - INK_MARGIN, Math.floor(known[1] * u) - INK_MARGIN, Math.ceil(b * u) + INK_MARGIN, Math.ceil(known[3] * u) + INK_MARGIN];
  }
  const e = cutPicture(400 * u, 330 * u, ox, oy, (g) => {
    g.translate(ox, oy);
    if (rx > 0) paintShadow(g, 0, 0, rx, ry);
    g.scale(flip * u, u);
    posedBody(d, look, pose, moved);
  }, ink);
  if (!known) {
    if (inks.size >= SHAPES_KEPT) inks.clear();
    const [l, t, r, b] = e.ink;
    inks.set(shape, flip > 0 ? [l / u, t / u, r / u, b / u] : [-r / u, t / u, -l / u, b / u]);
  }
  // The largest kept of a shape stands in for its other sizes: made smaller, a copy blurs least.
  const big = largest.get(shape);
  if (big === undefined || u >= big[1] || !figureCache.map.has(big[0])) {
    if (largest.size >= SHAPES_KEPT) largest.clear();
    largest.set(shape, [poseKey(shape, u, flip, rx, ry), u, flip]);
  }
  return e;
}

// A kept picture of the pose p at another size or facing, with its size and facing: the other
// facing at the same size first (mirrored, pixel for pixel), else the largest size kept within
// half an octave.
function standIn(p) {
  const { shape, u, flip } = p;
  const other = figureCache.get(poseKey(shape, u, -flip, p.baked ? p.rx : 0, p.ry));
  if (other !== undefined) return [other, u, -flip];
  const big = largest.get(shape);
  if (big === undefined || big[1] > u * STAND_IN_RANGE || big[1] * STAND_IN_RANGE < u) return undefined;
  const e = figureCache.get(big[0]);
  return e === undefined ? undefined : [e, big[1], big[2]];
}

function mirroredPicture(e) {
  const w = e.canvas.width, h = e.canvas.height;
  const out = new OffscreenCanvas(w, h);
  const g = out.getContext("2d");
  g.imageSmoothingEnabled = false;
  g.setTransform(-1, 0, 0, 1, w, 0);
  g.drawImage(e.canvas, 0, 0);
  return { canvas: out.transferToImageBitmap(), ox: w - e.ox, oy: e.oy, ink: [-e.ink[2], e.ink[1], -e.ink[0], e.ink[3]] };
}

// Ink boxes by shape in local units facing +x, and the pixels added round one scaled from them.
const inks = new Map();
const INK_MARGIN = 2;
// What is learnt per shape (its ink, its largest picture) is forgotten past this many shapes.
const SHAPES_KEPT = 20000;

// Pictures frames drew directly, by key, painted when the page is idle; and the ones a stand-in
// showed, painted after the steps ahead (a stand-in costs a frame little).
const pending = new Map(), stood = new Map();
const PENDING = 256;
// Each shape's largest kept picture: its key, size and facing.
const largest = new Map();
const STAND_IN_RANGE = Math.SQRT2;

// A figure's pose moves on by a step a frame: the figures of the latest frame, one for each
// picture, whose next AHEAD_STEPS steps are painted while the page is idle, every figure's nearer
// steps first, so that the frame wanting them finds them kept. More than the next one: a crowded
// frame's commit often leaves no idle time before the frame after, which then wants two steps on.
let ahead = new Map(), aheadFrame = -1;
const AHEAD = 256, AHEAD_STEPS = 3;

function lookAhead(d, p) {
  if (aheadFrame !== stats.framesDrawn) {
    aheadFrame = stats.framesDrawn;
    ahead.clear();
  }
  if (ahead.size < AHEAD && !ahead.has(p.key)) {
    // A copy: the frame's items are filled again next frame; of the plan, what the next step takes.
    ahead.set(p.key, [{ ...d }, p.at, p.once, p.ad, 1]);
    idle();
  }
}

// The figure one step on in its animation, or null once an animation played once is over.
function nextStep(d, was, once, ad) {
  const at = once ? was + POSE_STEP : (was + ad / LOOP_STEPS) % ad;
  if (once && at > ad) return null;
  return { ...d, at, tt: (d.tt || 0) + POSE_STEP };
}

// A pose's picture queued to be painted while the page is idle, unless queued already or the queue is full.
function paintLater(queue, key, d, p) {
  if (queue.has(key) || queue.size >= PENDING) return;
  const kept = { ...d }, planned = keptPlan(p);
  queue.set(key, () => paintPlanned(kept, planned));
  idle();
}

let idling = false;
function idle() {
  if (idling) return;
  idling = true;
  whenIdle(paintIdle);
}

// What frames drew directly first, then the steps ahead, while the page has time to spare.
function paintIdle(deadline) {
  idling = false;
  paintQueued(pending, deadline, deadline.didTimeout);
  if (!pending.size) {
    for (const [key, [d, at, once, ad, n]] of ahead) {
      if (deadline.timeRemaining() < 2) break;
      ahead.delete(key);
      const next = nextStep(d, at, once, ad);
      const q = next && planPose(next);
      if (!q || !q.key || q.large) continue;
      if (!figureCache.map.has(q.key)) figureCache.set(q.key, paintPlanned(next, q));
      // Back at the end of the queue for the step after, once every figure's nearer one is kept.
      if (n < AHEAD_STEPS) ahead.set(key, [next, q.at, q.once, q.ad, n + 1]);
    }
  }
  if (!pending.size && !ahead.size) paintQueued(stood, deadline, false);
  if (pending.size || ahead.size || stood.size) idle();
}

// Paints what a queue holds while the deadline leaves time for it; the first one even past it when
// the page waited too long for an idle moment.
function paintQueued(queue, deadline, first) {
  for (const [key, paint] of queue) {
    if (!first && deadline.timeRemaining() < 2) break;
    first = false;
    queue.delete(key);
    if (!figureCache.map.has(key)) figureCache.set(key, paint());
  }
}

// A figure's shadow on the ground, rx × ry device pixels, kept by its size.
function shadow(rx, ry) {
  const key = rx * 4096 + ry;
  let e = shadowCache.get(key);
  if (e !== undefined) return e;
  e = cutPicture(rx * 2 + 2, ry * 2 + 2, rx + 1, ry + 1, (g) => paintShadow(g, rx + 1, ry + 1, rx, ry), true);
  shadowCache.set(key, e);
  return e;
}

function paintShadow(g, x, y, rx, ry) {
  g.fillStyle = "rgba(0,0,0,0.25)";
  g.beginPath();
  g.ellipse(x, y, rx, ry, 0, 0, Math.PI * 2);
  g.fill();
}

// The figure's body in its local units, on ctx as it stands (scaled and mirrored); shifted and
// lifted by the pose when asked.
function posedBody(d, look, pose, moved) {
  if (pose.fall) {
    // People fall on their backs; beasts and blobs sink onto their sides.
    const upright = look.body === "humanoid" || look.body === "golem";
    ctx.rotate(-pose.fall * Math.PI / (upright ? 2 : 7));
    if (!upright) ctx.scale(1, 1 - pose.fall * 0.35);
  }
  if (moved) ctx.translate(pose.dx, -pose.lift);
  const colour = palette(d.c, pose.flash);
  if (pose.glow > 0) {
    const g = ctx.createRadialGradient(0, -50, 5, 0, -50, 75);
    g.addColorStop(0, css(rgb(look.accent || "#ffffff"), 0.55 * pose.glow));
    g.addColorStop(1, css(rgb(look.accent || "#ffffff"), 0));
    ctx.fillStyle = g;
    ctx.fillRect(-80, -130, 160, 160);
  }
  const gear = gearOf(d.att);
  // At a gathering node the hero works with the node's tool ("tool_axe" at the tree, "tool_rod"
  // at the water, a pick otherwise); a gold node glows.
  if (d.sk.indexOf("/collect/") >= 0) {
    const tool = d.att && d.att.find((a) => a.startsWith("tool_"));
    gear.tool = tool ? tool.slice(5) : "pick";
    if (d.att && d.att.indexOf("skin2") >= 0) {
      const g = ctx.createRadialGradient(0, -50, 10, 0, -50, 80);
      g.addColorStop(0, "rgba(255,215,64,0.7)");
      g.addColorStop(1, "rgba(255,215,64,0)");
      ctx.fillStyle = g;
      ctx.fillRect(-80, -130, 160, 160);
    }
  }
  switch (look.body) {
    case "slime": slime(look, pose, colour); break;
    case "beast": beast(look, pose, colour, false); break;
    case "dragon": beast(look, pose, colour, true); break;
    case "golem": golem(look, pose, colour); break;
    case "critter": critter(look, pose, colour); break;
    case "logo": logo(look, pose, d); break;
    default: humanoid(look, pose, colour, gear); break;
  }
}

// A colour as drawn: tinted by the figure's colour (the game's red flash), whitened by a hit.
function palette(tint, flash) {
  const t = tint && tint.toLowerCase() !== "#ffffff" ? rgb(tint) : null;
  const memo = new Map();
  return (hex) => {
    let c = memo.get(hex);
    if (c) return c;
    let v = rgb(hex);
    if (t) v = [v[0] * t[0] / 255, v[1] * t[1] / 255, v[2] * t[2] / 255];
    if (flash) v = v.map((x) => x + (255 - x) * 0.85);
    c = css(v);
    memo.set(hex, c);
    return c;
  };
}

// Worn gear from the figure's attachments: "weapon_3_2" is a grade 3 axe; grade 0 is none.
function gearOf(att) {
  const gear = {};
  if (!att) return gear;
  for (const a of att) {
    const m = /^(weapon|helmet|armor|shield)_(\d)_(\d)$/.exec(a);
    if (!m || m[2] === "0") continue;
    gear[m[1]] = { grade: +m[2], variant: +m[3], colour: gradeColour(m[2]) || "#c0c0c0" };
  }
  return gear;
}

// --- poses

function ease(t) { return t < 0 ? 0 : t > 1 ? 1 : t * t * (3 - 2 * t); }

function lerp(a, b, t) { return a + (b - a) * t; }

function newPose() {
  return { arm: 20, back: -20, legA: 0, legB: 0, lean: 0, bob: 0, dx: 0, lift: 0, alpha: 1, fall: 0, glow: 0, flash: false,
    draw: 0, open: 0, squash: 0, charge: 0, strike: 0 };
}

// The pose into p, every field set afresh.
function poseOf(an, at, ad, tt, ev, look, p) {
  p.arm = 20; p.back = -20; p.legA = 0; p.legB = 0; p.lean = 0; p.bob = 0; p.dx = 0; p.lift = 0; p.alpha = 1;
  p.fall = 0; p.glow = 0; p.flash = false; p.draw = 0; p.open = 0; p.squash = 0; p.charge = 0; p.strike = 0;
  const phase = at / ad;
  const base = baseOf(an);
  if (look.floats) p.lift = 10 + Math.sin(tt * 3) * 4;
  switch (base) {
    case "walk": case "run": case "main_walk": case "dash": {
      const fast = base === "run" || base === "dash" ? 1.4 : 1;
      const s = Math.sin(phase * Math.PI * 2);
      p.legA = s * 28 * fast; p.legB = -s * 28 * fast;
      p.arm = 20 - s * 25 * fast; p.back = -20 + s * 25 * fast;
      p.bob = Math.abs(Math.cos(phase * Math.PI * 2)) * 3 * fast;
      if (base === "dash") { p.lean = 18; p.arm = 100; }
      p.squash = Math.sin(phase * Math.PI * 4) * 0.08;
      break;
    }
    case "attack1": case "attack2": case "attack3": case "attack": case "skill": case "work": case "collect": {
      // Wind up to just before the hit, strike on it, recover after.
      const hit = ev && ev.length ? ev[0] : ad * 0.5;
      const up = ease(at / Math.max(0.01, hit * 0.75));
      const down = ease((at - hit * 0.75) / Math.max(0.01, hit * 0.25));
      const back = ease((at - hit) / Math.max(0.01, ad - hit));
      const n = base === "attack2" ? 2 : base === "attack3" ? 3 : 1;
      const [raise, strike] = n === 2 ? [-30, 100] : n === 3 ? [230, 40] : [190, 60];
      p.arm = at < hit * 0.75 ? lerp(20, raise, up) : at < hit ? lerp(raise, strike, down) : lerp(strike, 20, back);
      p.strike = at >= hit * 0.75 && at < hit + 0.08 ? 1 : 0;
      p.lean = at < hit ? lerp(-6, 12, down) : lerp(12, 0, back);
      if (n === 3) p.lift = (at > hit * 0.5 && at < hit) ? Math.sin((at - hit * 0.5) / (hit * 0.5) * Math.PI) * 14 : 0;
      if (n === 2) p.dx = at < hit ? lerp(0, 8, down) : lerp(8, 0, back);
      p.draw = at < hit ? up : 1 - back;
      p.open = at < hit ? up : 1 - back;
      p.charge = at < hit ? up : 0;
      p.legA = p.lean; p.legB = -p.lean * 0.6;
      if (base === "skill") p.glow = 0.6 + 0.4 * Math.sin(tt * 12);
      p.squash = at < hit ? -0.15 * up : 0.2 * (1 - back);
      break;
    }
    case "attacked": case "hit":
      p.lean = -14 * (1 - ease(at / ad));
      p.arm = 60; p.back = -50;
      p.flash = tt < HIT_FLASH;
      p.squash = 0.1;
      break;
    case "death": {
      const t = at / ad;
      p.fall = ease(t / 0.5);
      p.alpha = 1 - ease((t - 0.5) / 0.5);
      p.arm = 150; p.back = 140;
      p.flash = tt < HIT_FLASH;
      break;
    }
    case "spawn": {
      const t = ease(at / ad);
      p.alpha = t;
      p.lift = -30 * (1 - t);
      break;
    }
    default: // idle, title and any other: a slow breath
      p.bob = Math.sin(phase * Math.PI * 2) * 1.6;
      p.arm = 20 + Math.sin(phase * Math.PI * 2) * 4;
      p.squash = Math.sin(phase * Math.PI * 2) * 0.05;
  }
  return p;
}

// --- bodies (local units: feet at 0, about 100 high, facing +x)

function limb(x, y, angle, length, width, colour) {
  const a = angle * Math.PI / 180;
  const ex = x + Math.sin(a) * length, ey = y + Math.cos(a) * length;
  ctx.strokeStyle = colour;
  ctx.lineWidth = width;
  ctx.lineCap = "round";
  ctx.beginPath();
  ctx.moveTo(x, y);
  ctx.lineTo(ex, ey);
  ctx.stroke();
  return [ex, ey, a];
}

function ellipse(x, y, rx, ry, fill, rim) {
  ctx.beginPath();
  ctx.ellipse(x, y, Math.max(0.1, rx), Math.max(0.1, ry), 0, 0, Math.PI * 2);
  ctx.fillStyle = fill;
  ctx.fill();
  if (rim) { ctx.strokeStyle = rim; ctx.lineWidth = 1.6; ctx.stroke(); }
}

function humanoid(look, p, C, gear) {
  const bulk = look.bulk || 1;
  const rim = C("#1a1a22");
  const skin = C(look.skin), cloth = C(look.cloth), accent = C(look.accent);
  const hipY = -44 + p.bob, shY = -74 + p.bob;
  const lean = p.lean;
  ctx.save();
  ctx.translate(0, hipY);
  ctx.rotate(lean * Math.PI / 180 * 0.5);
  ctx.translate(0, -hipY);
  // Back arm, legs, body, head, front arm with the weapon.
  const weapon = gear.tool || (gear.weapon ? ["sword", "axe", "spear"][gear.weapon.variant - 1] || "sword" : look.weapon);
  const wColour = gear.weapon ? gear.weapon.colour : null;
  const [bx, by] = limb(-3, shY + 2, p.back + (weapon === "bow" ? 70 : 0), 28, 8 * bulk, look.bones ? skin : C(shade(look.cloth, -0.2)));
  if (look.shield || gear.shield) {
    const sc = gear.shield ? C(gear.shield.colour) : accent;
    ellipse(bx + 4, by - 4, 11 * bulk, 14 * bulk, sc, rim);
    ellipse(bx + 4, by - 4, 4, 5, C("#f0e0a0"));
  }
  if (look.robe) {
    ctx.fillStyle = cloth;
    ctx.beginPath();
    ctx.moveTo(-11 * bulk, shY + 4); ctx.lineTo(11 * bulk, shY + 4); ctx.lineTo(17 * bulk + p.legA * 0.1, -2); ctx.lineTo(-17 * bulk + p.legB * 0.1, -2);
    ctx.closePath(); ctx.fill(); ctx.strokeStyle = rim; ctx.lineWidth = 1.6; ctx.stroke();
  } else {
    const legC = look.bones ? skin : C(shade(look.cloth, -0.3));
    limb(-3, hipY, -p.legB, 42, 9 * bulk, legC);
    limb(3, hipY, -p.legA, 42, 9 * bulk, legC);
  }
  // Torso.
  ctx.fillStyle = cloth;
  ctx.beginPath();
  ctx.moveTo(-11 * bulk, shY); ctx.lineTo(11 * bulk, shY); ctx.lineTo(9 * bulk, hipY + 2); ctx.lineTo(-9 * bulk, hipY + 2);
  ctx.closePath(); ctx.fill(); ctx.strokeStyle = rim; ctx.lineWidth = 1.6; ctx.stroke();
  if (gear.armor) {
    // Worn armour: a plate over the hero's own clothes, in its grade's colour.
    ctx.fillStyle = C(gear.armor.colour);
    ctx.beginPath();
    ctx.moveTo(-8 * bulk, shY + 3); ctx.lineTo(8 * bulk, shY + 3); ctx.lineTo(6.5 * bulk, hipY - 4); ctx.lineTo(-6.5 * bulk, hipY - 4);
    ctx.closePath(); ctx.fill(); ctx.strokeStyle = rim; ctx.lineWidth = 1.2; ctx.stroke();
  }
  if (look.bones) {
    ctx.strokeStyle = C("#6a6a6a"); ctx.lineWidth = 1.5;
    for (let i = 0; i < 3; i++) { ctx.beginPath(); ctx.moveTo(-7 * bulk, shY + 6 + i * 7); ctx.lineTo(7 * bulk, shY + 6 + i * 7); ctx.stroke(); }
  } else {
    ctx.fillStyle = accent;
    ctx.fillRect(-10 * bulk, hipY - 4, 20 * bulk, 4);
  }
  // Head.
  const hx = 1, hy = shY - 12, hr = 11 * Math.sqrt(bulk);
  ellipse(hx, hy, hr, hr, skin, rim);
  ctx.fillStyle = C(look.bones || look.hat === "skull" ? "#202020" : "#1a1a22");
  ctx.beginPath(); ctx.arc(hx + hr * 0.45, hy - 1, Math.max(1.4, hr * 0.14), 0, Math.PI * 2); ctx.fill();
  hat(look, gear, hx, hy, hr, C, rim);
  // Front arm and weapon.
  const [ax, ay, a] = limb(3, shY + 2, weapon === "bow" ? 90 : p.arm, 28, 8 * bulk, look.bones ? skin : cloth);
  ellipse(ax, ay, 3.6 * bulk, 3.6 * bulk, skin);
  weaponAt(weapon, ax, ay, a, p, C, wColour, look);
  ctx.restore();
}

function hat(look, gear, x, y, r, C, rim) {
  const accent = C(look.accent), hair = C(look.hair || "#3a2a1a");
  ctx.fillStyle = accent;
  switch (look.hat) {
    case "band":
      ctx.fillStyle = hair; ctx.beginPath(); ctx.arc(x, y - 2, r, Math.PI * 1.05, Math.PI * 1.95); ctx.fill();
      ctx.fillStyle = accent; ctx.fillRect(x - r, y - r * 0.55, r * 2, 3);
      break;
    case "hood": case "wizard":
      if (look.hat === "wizard") {
        ctx.beginPath(); ctx.moveTo(x - r * 1.5, y - r * 0.4); ctx.lineTo(x + r * 1.5, y - r * 0.4); ctx.lineTo(x - r * 0.8, y - r * 3.2); ctx.closePath(); ctx.fill();
      } else {
        ctx.beginPath(); ctx.arc(x - 1, y - 1, r + 3, Math.PI * 0.9, Math.PI * 2.1); ctx.lineTo(x - r - 4, y + r); ctx.closePath(); ctx.fill();
      }
      break;
    case "crest": case "plume":
      ctx.fillStyle = C("#c8c8d0");
      ctx.beginPath(); ctx.arc(x, y - 1, r + 1.5, Math.PI, 0); ctx.fill();
      ctx.fillStyle = look.hat === "crest" ? accent : C("#e04040");
      ctx.beginPath(); ctx.ellipse(x - 2, y - r - 3, r * 0.9, 4, -0.2, 0, Math.PI * 2); ctx.fill();
      break;
    case "kabuto":
      ctx.fillStyle = C("#2a2a2a"); ctx.beginPath(); ctx.arc(x, y - 1, r + 2, Math.PI, 0); ctx.fill();
      ctx.strokeStyle = C("#f0c040"); ctx.lineWidth = 2.5;
      ctx.beginPath(); ctx.moveTo(x - 6, y - r); ctx.lineTo(x - 10, y - r - 9); ctx.moveTo(x + 6, y - r); ctx.lineTo(x + 10, y - r - 9); ctx.stroke();
      break;
    case "crown":
      ctx.fillStyle = C("#ffd23f");
      ctx.beginPath(); ctx.moveTo(x - r, y - r * 0.6);
      for (let i = 0; i <= 4; i++) ctx.lineTo(x - r + i * r / 2, y - r * (i % 2 ? 1.1 : 1.7));
      ctx.lineTo(x + r, y - r * 0.6); ctx.closePath(); ctx.fill(); ctx.strokeStyle = rim; ctx.lineWidth = 1.2; ctx.stroke();
      break;
    case "horns":
      ctx.fillStyle = C("#2a2a38"); ctx.beginPath(); ctx.arc(x, y - 1, r + 1.5, Math.PI, 0); ctx.fill();
      ctx.fillStyle = C("#e8e0d0");
      for (const s of [-1, 1]) { ctx.beginPath(); ctx.moveTo(x + s * r * 0.6, y - r * 0.7); ctx.quadraticCurveTo(x + s * r * 1.6, y - r * 1.2, x + s * r * 1.2, y - r * 2.2); ctx.lineTo(x + s * r * 0.2, y - r * 0.9); ctx.fill(); }
      break;
    case "ears":
      ctx.fillStyle = C(look.skin);
      for (const s of [-1, 1]) { ctx.beginPath(); ctx.moveTo(x + s * r * 0.7, y - r * 0.3); ctx.lineTo(x + s * r * 1.9, y - r * 0.9); ctx.lineTo(x + s * r * 0.8, y + r * 0.2); ctx.fill(); }
      break;
    case "tusks":
      ctx.fillStyle = C("#f0ead8");
      ctx.beginPath(); ctx.moveTo(x + r * 0.3, y + r * 0.5); ctx.lineTo(x + r * 0.5, y - r * 0.1); ctx.lineTo(x + r * 0.7, y + r * 0.5); ctx.fill();
      break;
    case "feathers":
      for (let i = -2; i <= 2; i++) { ctx.fillStyle = C(i % 2 ? "#e04040" : look.accent); ctx.beginPath(); ctx.ellipse(x + i * 4, y - r - 5, 2.5, 8, i * 0.25, 0, Math.PI * 2); ctx.fill(); }
      break;
    case "skull":
      ctx.fillStyle = C("#202020"); ctx.beginPath(); ctx.arc(x + r * 0.1, y + r * 0.2, r * 0.3, 0, Math.PI * 2); ctx.fill();
      break;
  }
  if (gear.helmet) {
    // A worn helmet: a metal brow over the hero's own headgear, in its grade's colour.
    ctx.fillStyle = C(gear.helmet.colour);
    ctx.beginPath(); ctx.arc(x, y - 1, r + 1.5, Math.PI * 1.05, Math.PI * 1.95); ctx.lineTo(x + r * 0.9, y - r * 0.25); ctx.lineTo(x - r * 0.9, y - r * 0.25); ctx.closePath();
    ctx.fill(); ctx.strokeStyle = rim; ctx.lineWidth = 1.2; ctx.stroke();
  }
}

function weaponAt(kind, x, y, a, p, C, colour, look) {
  const dirx = Math.sin(a), diry = Math.cos(a);
  const metal = C(colour || "#d8dde6"), wood = C("#7a5230"), rim = C("#1a1a22");
  const line = (len, w, c) => { ctx.strokeStyle = c; ctx.lineWidth = w; ctx.beginPath(); ctx.moveTo(x, y); ctx.lineTo(x + dirx * len, y + diry * len); ctx.stroke(); };
  ctx.lineCap = "round";
  switch (kind) {
    case "sword": case "katana": case "dagger": {
      const len = kind === "dagger" ? 16 : kind === "katana" ? 40 : 34;
      line(len + 1.5, 6, rim); line(len, 4, metal);
      ctx.strokeStyle = C(look.accent); ctx.lineWidth = 3;
      ctx.beginPath(); ctx.moveTo(x - diry * 5, y + dirx * 5); ctx.lineTo(x + diry * 5, y - dirx * 5); ctx.stroke();
      break;
    }
    case "axe": case "club": {
      const len = 30;
      line(len, 4, wood);
      const hx = x + dirx * len, hy = y + diry * len;
      if (kind === "club") ellipse(hx, hy, 7, 7, wood, rim);
      else {
        ctx.fillStyle = metal; ctx.beginPath();
        ctx.moveTo(hx, hy); ctx.lineTo(hx - diry * 12 - dirx * 6, hy + dirx * 12 - diry * 6); ctx.lineTo(hx - diry * 12 + dirx * 8, hy + dirx * 12 + diry * 8);
        ctx.closePath(); ctx.fill(); ctx.strokeStyle = rim; ctx.lineWidth = 1.2; ctx.stroke();
      }
      break;
    }
    case "pick": {
      line(30, 4, wood);
      const hx = x + dirx * 30, hy = y + diry * 30;
      ctx.strokeStyle = C("#9aa3b0"); ctx.lineWidth = 4;
      ctx.beginPath(); ctx.moveTo(hx - diry * 14 - dirx * 4, hy + dirx * 14 - diry * 4); ctx.quadraticCurveTo(hx + dirx * 4, hy + diry * 4, hx + diry * 14 - dirx * 4, hy - dirx * 14 - diry * 4); ctx.stroke();
      break;
    }
    case "rod": {
      // A long pole held out forward and up over the water, its line hanging from the tip to a float.
      const rx = Math.sin(a + 2), ry = Math.cos(a + 2);
      ctx.strokeStyle = wood; ctx.lineWidth = 3;
      ctx.beginPath(); ctx.moveTo(x - rx * 6, y - ry * 6); ctx.lineTo(x + rx * 62, y + ry * 62); ctx.stroke();
      const tx = x + rx * 62, ty = y + ry * 62;
      ctx.strokeStyle = C("#e8e8e8"); ctx.lineWidth = 1;
      ctx.beginPath(); ctx.moveTo(tx, ty); ctx.lineTo(tx + 10, ty + 34); ctx.stroke();
      ellipse(tx + 10, ty + 37, 4, 4, C("#e04a4a"), rim);
      break;
    }
    case "spear": {
      ctx.strokeStyle = wood; ctx.lineWidth = 3.5;
      ctx.beginPath(); ctx.moveTo(x - dirx * 14, y - diry * 14); ctx.lineTo(x + dirx * 44, y + diry * 44); ctx.stroke();
      ctx.fillStyle = metal; ctx.beginPath();
      const tx = x + dirx * 54, ty = y + diry * 54;
      ctx.moveTo(tx, ty); ctx.lineTo(x + dirx * 42 - diry * 4, y + diry * 42 + dirx * 4); ctx.lineTo(x + dirx * 42 + diry * 4, y + diry * 42 - dirx * 4); ctx.fill();
      break;
    }
    case "staff": {
      ctx.strokeStyle = wood; ctx.lineWidth = 3.5;
      ctx.beginPath(); ctx.moveTo(x - dirx * 20, y - diry * 20); ctx.lineTo(x + dirx * 26, y + diry * 26); ctx.stroke();
      const ox = x + dirx * 30, oy = y + diry * 30;
      orb(ctx, ox, oy, 8 + p.charge * 10, "#ffffff", C(look.accent));
      break;
    }
    case "bow": case "crossbow": case "sling": {
      // Held out front; the string comes back until the shot and snaps forward on it.
      const pull = p.draw * 12;
      ctx.strokeStyle = wood; ctx.lineWidth = 3;
      ctx.beginPath(); ctx.arc(x + 4, y, 20, -Math.PI * 0.45, Math.PI * 0.45); ctx.stroke();
      ctx.strokeStyle = C("#f0f0f0"); ctx.lineWidth = 1;
      ctx.beginPath(); ctx.moveTo(x + 4 + 20 * Math.cos(-Math.PI * 0.45), y + 20 * Math.sin(-Math.PI * 0.45)); ctx.lineTo(x + 4 - pull, y);
      ctx.lineTo(x + 4 + 20 * Math.cos(Math.PI * 0.45), y + 20 * Math.sin(Math.PI * 0.45)); ctx.stroke();
      if (p.draw > 0.05) { ctx.strokeStyle = C("#e8d7b0"); ctx.lineWidth = 2; ctx.beginPath(); ctx.moveTo(x + 4 - pull, y); ctx.lineTo(x + 30 - pull, y); ctx.stroke(); }
      break;
    }
  }
  if (p.strike && kind && kind !== "bow" && kind !== "staff") {
    // The arc of the swing, shown while it lands.
    ctx.strokeStyle = "rgba(255,255,255,0.6)"; ctx.lineWidth = 5;
    ctx.beginPath(); ctx.arc(0, -72, 42, -Math.PI * 0.4, Math.PI * 0.25); ctx.stroke();
  }
}

function slime(look, p, C) {
  const sq = p.squash;
  const rx = 40 * (1 + sq), ry = 34 * (1 - sq);
  const rim = C("#1a2a1a");
  ctx.beginPath();
  ctx.moveTo(-rx, 0);
  ctx.bezierCurveTo(-rx, -ry * 1.6, rx, -ry * 1.6, rx + p.charge * 8, 0);
  ctx.closePath();
  const g = ctx.createLinearGradient(0, -ry * 1.3, 0, 0);
  g.addColorStop(0, C(shade(look.skin, 0.3)));
  g.addColorStop(1, C(look.skin));
  ctx.fillStyle = g; ctx.fill();
  ctx.strokeStyle = rim; ctx.lineWidth = 2; ctx.stroke();
  ellipse(10, -ry * 0.75, 5, 7, C("#ffffff"));
  ellipse(24, -ry * 0.75, 5, 7, C("#ffffff"));
  ellipse(12, -ry * 0.72, 2.4, 3.6, C("#101010"));
  ellipse(26, -ry * 0.72, 2.4, 3.6, C("#101010"));
  if (look.mouth) ellipse(30, -ry * 0.35, 6 + p.open * 6, 3 + p.open * 6, C(look.accent), rim);
}

function beast(look, p, C, dragon) {
  const bulk = look.bulk || 1;
  const skin = C(look.skin), rim = C("#1a1a22"), horn = C(look.accent);
  const lean = p.charge * 8 + p.lean;
  ctx.save();
  ctx.rotate(lean * Math.PI / 360);
  const legs = [[-26, p.legA], [-14, p.legB], [18, p.legB], [30, p.legA]];
  for (const [x, s] of legs) limb(x * bulk, -30, -s * 0.8, 30, 9 * bulk, C(shade(look.skin, -0.25)));
  if (dragon) {
    // Wings behind, a tail, a long neck.
    ctx.fillStyle = C(shade(look.skin, -0.2));
    const flap = Math.sin(p.bob * 0.8 + p.legA * 0.05) * 10;
    ctx.beginPath(); ctx.moveTo(-6, -58); ctx.lineTo(-44, -98 - flap); ctx.lineTo(-20, -70); ctx.lineTo(-36, -82 - flap * 0.6); ctx.lineTo(6, -60); ctx.fill();
    ctx.strokeStyle = skin; ctx.lineWidth = 10;
    ctx.beginPath(); ctx.moveTo(-36, -42); ctx.quadraticCurveTo(-64, -40, -70, -16); ctx.stroke();
  }
  ellipse(0, -44 + p.bob, 42 * bulk, 22 * bulk, skin, rim);
  if (look.armour) { ctx.fillStyle = C(look.armour); ctx.fillRect(-28 * bulk, -64 + p.bob, 46 * bulk, 12); }
  const hx = (dragon ? 44 : 44) * bulk + p.charge * 6, hy = (dragon ? -80 : -48) + p.bob;
  if (dragon) { ctx.strokeStyle = skin; ctx.lineWidth = 14; ctx.beginPath(); ctx.moveTo(24, -54); ctx.quadraticCurveTo(40, -70, hx - 4, hy + 4); ctx.stroke(); }
  ellipse(hx, hy, 16 * bulk, 13 * bulk, skin, rim);
  ellipse(hx + 6, hy - 4, 2.4, 2.4, C("#ffe040"));
  ctx.fillStyle = horn;
  if (look.horn === "tusks") {
    ctx.beginPath(); ctx.moveTo(hx + 10, hy + 6); ctx.quadraticCurveTo(hx + 22, hy + 2, hx + 20, hy - 8); ctx.lineTo(hx + 14, hy + 4); ctx.fill();
  } else if (look.horn === "horn") {
    ctx.beginPath(); ctx.moveTo(hx + 10, hy - 4); ctx.lineTo(hx + 24, hy - 20); ctx.lineTo(hx + 16, hy + 2); ctx.fill();
  } else if (look.horn === "horns") {
    for (const s of [0, 8]) { ctx.beginPath(); ctx.moveTo(hx - 6 + s, hy - 10); ctx.quadraticCurveTo(hx - 16 + s, hy - 30, hx - 2 + s, hy - 34); ctx.lineTo(hx + s, hy - 12); ctx.fill(); }
  }
  if (dragon && p.open > 0.5) orb(ctx, hx + 26, hy + 4, 12 * p.open, "#fff3b0", C("#ff7a1a"));
  ctx.restore();
}

function golem(look, p, C) {
  const rim = C("#1a1a22"), stone = C(look.skin), dark = C(shade(look.skin, -0.3)), glow = C(look.accent);
  const block = (x, y, w, h, c) => { ctx.fillStyle = c; ctx.fillRect(x, y, w, h); ctx.strokeStyle = rim; ctx.lineWidth = 1.6; ctx.strokeRect(x, y, w, h); };
  ctx.save();
  ctx.rotate(p.lean * Math.PI / 360);
  block(-24 + p.legB * 0.2, -34, 18, 34, dark);
  block(6 + p.legA * 0.2, -34, 18, 34, dark);
  block(-30, -82 + p.bob, 60, 50, stone);
  ctx.strokeStyle = glow; ctx.lineWidth = 2;
  ctx.beginPath(); ctx.moveTo(-10, -70 + p.bob); ctx.lineTo(0, -56 + p.bob); ctx.lineTo(-6, -44 + p.bob); ctx.stroke();
  block(-14, -102 + p.bob, 28, 22, stone);
  ctx.fillStyle = glow; ctx.fillRect(2, -95 + p.bob, 8, 4);
  ctx.fillStyle = C("#ffd23f");
  ctx.beginPath(); ctx.moveTo(-14, -102 + p.bob);
  for (let i = 0; i <= 4; i++) ctx.lineTo(-14 + i * 7, -102 + p.bob - (i % 2 ? 4 : 12));
  ctx.lineTo(14, -102 + p.bob); ctx.fill();
  const [ax, ay] = limb(22, -76 + p.bob, p.arm, 36, 14, stone);
  block(ax - 9, ay - 9, 18, 18, dark);
  limb(-22, -76 + p.bob, p.back, 34, 14, dark);
  ctx.restore();
}

function critter(look, p, C) {
  const skin = C(look.skin), accent = C(look.accent), rim = C("#1a1a22");
  const y0 = -40 + p.bob - p.squash * 6;
  switch (look.kind) {
    case "monkey":
      ctx.strokeStyle = skin; ctx.lineWidth = 5; ctx.beginPath(); ctx.moveTo(-18, -20); ctx.quadraticCurveTo(-40, -30, -30, -55); ctx.stroke();
      ellipse(0, y0 + 10, 20, 24, skin, rim);
      ellipse(0, y0 - 24, 16, 15, skin, rim);
      ellipse(-15, y0 - 26, 6, 6, accent); ellipse(15, y0 - 26, 6, 6, accent);
      ellipse(4, y0 - 20, 9, 7, accent);
      break;
    case "owl":
      ellipse(0, y0, 24, 32, skin, rim);
      ellipse(0, y0 + 8, 15, 20, accent);
      for (const s of [-1, 1]) { ellipse(s * 9, y0 - 14, 8, 8, C("#ffffff")); ellipse(s * 9 + 2, y0 - 14, 3.5, 3.5, C("#101010")); }
      ctx.fillStyle = skin; for (const s of [-1, 1]) { ctx.beginPath(); ctx.moveTo(s * 8, y0 - 28); ctx.lineTo(s * 20, y0 - 42); ctx.lineTo(s * 18, y0 - 24); ctx.fill(); }
      break;
    case "dragon":
      ctx.fillStyle = accent; ctx.beginPath(); ctx.moveTo(-6, y0 - 6); ctx.lineTo(-36, y0 - 40 + Math.sin(p.bob) * 6); ctx.lineTo(-10, y0 + 6); ctx.fill();
      ellipse(0, y0 + 8, 22, 22, skin, rim);
      ellipse(12, y0 - 20, 14, 12, skin, rim);
      ellipse(17, y0 - 23, 2.6, 2.6, C("#101010"));
      if (p.open > 0.5) orb(ctx, 32, y0 - 16, 10 * p.open, "#fff3b0", C("#ff7a1a"));
      break;
    case "spirit": {
      const g = ctx.createRadialGradient(0, y0, 4, 0, y0, 40);
      g.addColorStop(0, "rgba(255,255,255,0.9)"); g.addColorStop(0.4, skin); g.addColorStop(1, "rgba(255,230,80,0)");
      ctx.fillStyle = g; ctx.beginPath(); ctx.arc(0, y0, 40, 0, Math.PI * 2); ctx.fill();
      ctx.strokeStyle = accent; ctx.lineWidth = 3;
      ctx.beginPath(); ctx.moveTo(-8, y0 - 30); ctx.lineTo(4, y0 - 10); ctx.lineTo(-4, y0 - 6); ctx.lineTo(8, y0 + 16); ctx.stroke();
      break;
    }
    case "toad":
      ellipse(0, -18 + p.bob, 34 * (1 + p.squash), 20 * (1 - p.squash), skin, rim);
      for (const s of [-1, 1]) { ellipse(s * 14, -36 + p.bob, 8, 8, skin, rim); ellipse(s * 14 + 2, -37 + p.bob, 3.5, 3.5, C("#101010")); }
      ellipse(14, -14 + p.bob, 14, 4 + p.open * 4, accent);
      break;
    case "fairy":
    default:
      ctx.fillStyle = "rgba(255,255,255,0.5)";
      for (const s of [-1, 1]) { ctx.beginPath(); ctx.ellipse(s * 14, y0 - 6, 14, 22, s * 0.5, 0, Math.PI * 2); ctx.fill(); }
      ellipse(0, y0 + 8, 9, 18, skin, rim);
      ellipse(0, y0 - 18, 10, 10, C("#f8e0d0"), rim);
      if (p.glow > 0 || p.charge > 0) orb(ctx, 18, y0 - 8, 10 + p.charge * 8, "#ffffff", accent);
      break;
  }
}

// A swing's trail: "weapon_{grade}_{variant}_{swing}" sweeps a crescent while it plays, then is gone.
function slash(d, look) {
  const ad = d.ad > 0 ? d.ad : 0.5;
  const t = (d.at || 0) / ad;
  if (!d.an || t >= 1 || t <= 0) return;
  const m = /^weapon_(\d)_(\d)_(\d)$/.exec(d.an);
  const colour = (m && m[1] !== "0" && gradeColour(m[1])) || "#ffffff";
  const swing = m ? +m[3] : 1;
  const r = Math.min(d.w, d.h) * 0.42;
  ctx.save();
  ctx.translate(d.x, d.y);
  ctx.scale(mirrored(d, look) ? -1 : 1, swing === 2 ? 0.45 : 1);
  const from = swing === 3 ? -Math.PI * 0.9 : -Math.PI * 0.6, span = swing === 3 ? Math.PI * 1.5 : Math.PI * 0.9;
  const head = from + span * ease(Math.min(1, t * 1.6));
  const tail = Math.max(from, head - span * 0.6);
  ctx.globalAlpha *= 1 - t * 0.7;
  ctx.beginPath();
  ctx.arc(r * 0.1, 0, r, tail, head);
  ctx.arc(r * 0.25, 0, r * 0.8, head, tail, true);
  ctx.closePath();
  ctx.fillStyle = css(rgb(colour), 0.75);
  ctx.fill();
  ctx.strokeStyle = "rgba(255,255,255,0.9)";
  ctx.lineWidth = 2;
  ctx.stroke();
  ctx.restore();
}

function logo(look, p, d) {
  // The title's emblem: the house the game is about, on a shield, with crossed swords behind.
  ctx.save();
  ctx.translate(0, -50 + p.bob * 2);
  const [behind, front] = look.icons || [];
  if (Art.icons && behind) paintIcon(ctx, behind, 0, 0, 92, "#d8dde6");
  ctx.beginPath();
  ctx.moveTo(-30, -34); ctx.lineTo(30, -34); ctx.lineTo(30, 4); ctx.quadraticCurveTo(30, 30, 0, 42); ctx.quadraticCurveTo(-30, 30, -30, 4); ctx.closePath();
  ctx.fillStyle = look.accent; ctx.fill();
  ctx.lineWidth = 4; ctx.strokeStyle = look.skin; ctx.stroke();
  if (Art.icons && front) paintIcon(ctx, front, 0, 0, 44, look.skin);
  ctx.restore();
}
