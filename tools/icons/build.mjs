// Rebuilds src/Dunmere.Game/Resources/Art/icons.json: the path data of every icon that art.json
// or figures.json names, taken from the game-icons set, with the set's author and licence.
//
//   node tools/icons/build.mjs            fetches @iconify-json/game-icons@1.2.4 with npm pack
//   node tools/icons/build.mjs DIR        uses an unpacked copy of the package in DIR
import { execFileSync } from "node:child_process";
import { mkdtempSync, readFileSync, writeFileSync, readdirSync } from "node:fs";
import { tmpdir } from "node:os";
import { join, dirname } from "node:path";
import { fileURLToPath } from "node:url";

const PACKAGE = "@iconify-json/game-icons@1.2.4";
const repo = join(dirname(fileURLToPath(import.meta.url)), "..", "..");
const artDir = join(repo, "src", "Dunmere.Game", "Resources", "Art");

function unpacked() {
  if (process.argv[2]) return process.argv[2];
  const dir = mkdtempSync(join(tmpdir(), "game-icons-"));
  execFileSync("npm", ["pack", PACKAGE, "--silent"], { cwd: dir, stdio: ["ignore", "ignore", "inherit"] });
  const tgz = readdirSync(dir).find((f) => f.endsWith(".tgz"));
  if (!tgz) throw new Error("npm pack left no archive in " + dir);
  execFileSync("tar", ["xzf", tgz], { cwd: dir });
  return join(dir, "package");
}

const dir = unpacked();
const set = JSON.parse(readFileSync(join(dir, "icons.json"), "utf8"));
const info = JSON.parse(readFileSync(join(dir, "info.json"), "utf8"));
const version = JSON.parse(readFileSync(join(dir, "package.json"), "utf8")).version;
const art = JSON.parse(readFileSync(join(artDir, "art.json"), "utf8"));
const figures = JSON.parse(readFileSync(join(artDir, "figures.json"), "utf8"));

const wanted = new Set();
for (const entry of art.sprites) if (entry.icon) wanted.add(entry.icon);
for (const look of Object.values(figures.figures)) for (const name of look.icons || []) wanted.add(name);

const icons = {};
const missing = [];
for (const name of [...wanted].sort()) {
  const icon = set.icons[name] ?? (set.aliases?.[name] && set.icons[set.aliases[name].parent]);
  if (!icon) { missing.push(name); continue; }
  // Each body is one or more <path d="..."/>; the page fills them as one shape.
  const paths = [...icon.body.matchAll(/\sd="([^"]+)"/g)].map((m) => m[1]);
  if (paths.length === 0) throw new Error(`icon ${name} has no path data`);
  icons[name] = paths.join(" ");
}
if (missing.length) {
  console.error("art.json names icons the set does not have: " + missing.join(", "));
  process.exit(1);
}

const out = {
  source: `${info.name} (${PACKAGE.split("@").slice(0, 2).join("@")} ${version}) by ${info.author.name}, ${info.author.url}`,
  license: `${info.license.title} (${info.license.spdx}), ${info.license.url}`,
  size: set.width ?? 512,
  icons,
};
writeFileSync(join(artDir, "icons.json"), JSON.stringify(out, null, 1) + "\n");
console.log(`icons.json: ${Object.keys(icons).length} icons`);
