// Refreshes a served TUF repository with tuf-js's Updater and downloads targets, as an
// independent client would. Prints one JSON line: {"ok":true,"versions":{...},"targets":N}
// or {"ok":false,"error":"..."}; the exit code is 0 only when everything verified.
//
//   node refresh.mjs --metadata URL --targets URL --root FILE --dir DIR [--all] [--target PATH]...
//
// --root is the trusted root the client starts from (copied into DIR/metadata once);
// --all downloads every target of targets.json and of every delegated role it loaded.
import fs from 'node:fs';
import path from 'node:path';
import { Updater } from 'tuf-js';

const args = process.argv.slice(2);
const opt = { target: [] };
for (let i = 0; i < args.length; i++) {
  const name = args[i].replace(/^--/, '');
  if (name === 'all') { opt.all = true; continue; }
  if (name === 'target') { opt.target.push(args[++i]); continue; }
  opt[name] = args[++i];
}

const metadataDir = path.join(opt.dir, 'metadata');
const targetDir = path.join(opt.dir, 'targets');
fs.mkdirSync(metadataDir, { recursive: true });
fs.mkdirSync(targetDir, { recursive: true });
if (!fs.existsSync(path.join(metadataDir, 'root.json'))) {
  fs.copyFileSync(opt.root, path.join(metadataDir, 'root.json'));
}

function roleVersions() {
  const versions = {};
  for (const file of fs.readdirSync(metadataDir)) {
    if (!file.endsWith('.json')) continue;
    const signed = JSON.parse(fs.readFileSync(path.join(metadataDir, file))).signed;
    versions[file.slice(0, -5)] = signed.version;
  }
  return versions;
}

function localTargetPaths() {
  const paths = new Set();
  for (const file of fs.readdirSync(metadataDir)) {
    if (!file.endsWith('.json')) continue;
    const signed = JSON.parse(fs.readFileSync(path.join(metadataDir, file))).signed;
    if (signed._type === 'targets') Object.keys(signed.targets).forEach(p => paths.add(p));
  }
  return [...paths];
}

try {
  const updater = new Updater({
    metadataDir,
    metadataBaseUrl: opt.metadata,
    targetDir,
    targetBaseUrl: opt.targets,
    // One try per file: a refusal must come from the metadata, not from a retry's luck.
    config: { fetchRetries: 0, fetchTimeout: Number(opt.timeout ?? 20000) },
  });
  const started = process.hrtime.bigint();
  await updater.refresh();
  const refreshMs = Number(process.hrtime.bigint() - started) / 1e6;
  const wanted = new Set(opt.target);
  if (opt.all) localTargetPaths().forEach(p => wanted.add(p));
  let count = 0;
  for (const p of wanted) {
    const info = await updater.getTargetInfo(p);
    if (!info) throw new Error(`no trusted target ${p}`);
    const file = path.join(targetDir, encodeURIComponent(p));
    await updater.downloadTarget(info, file);
    count++;
  }
  // Targets of delegated roles loaded on the way are downloaded too.
  if (opt.all) {
    for (const p of localTargetPaths()) {
      if (wanted.has(p)) continue;
      const info = await updater.getTargetInfo(p);
      await updater.downloadTarget(info, path.join(targetDir, encodeURIComponent(p)));
      count++;
    }
  }
  console.log(JSON.stringify({ ok: true, versions: roleVersions(), targets: count, refreshMs }));
} catch (e) {
  console.log(JSON.stringify({ ok: false, error: `${e?.constructor?.name ?? 'Error'}: ${e?.message ?? e}`, versions: roleVersions() }));
  process.exitCode = 1;
}
