// Writes a TUF repository with @tufjs/models alone (keys from node's crypto), as another
// publisher would: every file below --files becomes a target (consistent snapshots: versioned
// metadata, hash-named targets), with the layout a content server serves (metadata/, targets/).
//
//   node make-repo.mjs --files DIR --out DIR [--version N]
//
// Prints the path of the root file the package must ship.
import crypto from 'node:crypto';
import fs from 'node:fs';
import path from 'node:path';
import { canonicalize } from '@tufjs/canonical-json';
import { Key, Metadata, MetaFile, Root, Signature, Snapshot, TargetFile, Targets, Timestamp } from '@tufjs/models';

const args = process.argv.slice(2);
const opt = {};
// Arguments are read in pairs, so "--files a --out b" gives opt.files = "a" and opt.out = "b".
// Every flag needs a value, or the pairs after it shift.
for (let i = 0; i < args.length; i += 2) opt[args[i].replace(/^--/, '')] = args[i + 1];
const version = Number(opt.version ?? 1);
/**
 * Seven days from now. The replace drops the milliseconds, so a time ending in "05.123Z" becomes
 * "05Z", whole seconds as TUF dates are written.
 */
const expires = new Date(Date.now() + 7 * 24 * 3600 * 1000).toISOString().replace(/\.\d{3}Z$/, 'Z');

function newKey() {
  const { publicKey, privateKey } = crypto.generateKeyPairSync('ec', { namedCurve: 'P-256' });
  const keyVal = { public: publicKey.export({ type: 'spki', format: 'pem' }) };
  const body = { keytype: 'ecdsa', scheme: 'ecdsa-sha2-nistp256', keyval: keyVal };
  // The key's ID is the hash of its canonical JSON, so it depends on the key's content and not on
  // the order of the members in body.
  const keyID = crypto.createHash('sha256').update(canonicalize(body)).digest('hex');
  return { key: new Key({ keyID, keyType: 'ecdsa', scheme: 'ecdsa-sha2-nistp256', keyVal }), privateKey };
}

function sign(metadata, k) {
  metadata.sign((data) => new Signature({ keyID: k.key.keyID, sig: crypto.sign('sha256', data, k.privateKey).toString('hex') }));
  return metadata;
}

/**
 * Returns the very bytes it put on disk, because the next role up records their length and hash.
 */
function write(file, metadata) {
  fs.mkdirSync(path.dirname(file), { recursive: true });
  const bytes = Buffer.from(JSON.stringify(metadata.toJSON()));
  fs.writeFileSync(file, bytes);
  return bytes;
}

/**
 * The property names double as TUF role names: the loop below hands each one to addKey, so
 * renaming a property changes the role its key is trusted for.
 */
const keys = { root: newKey(), targets: newKey(), snapshot: newKey(), timestamp: newKey() };
const root = new Root({ expires, version: 1, consistentSnapshot: true });
for (const role of Object.keys(keys)) root.addKey(keys[role].key, role);

const targets = new Targets({ expires, version });
const files = [];
(function walk(dir) {
  for (const entry of fs.readdirSync(dir, { withFileTypes: true })) {
    const full = path.join(dir, entry.name);
    if (entry.isDirectory()) walk(full);
    else files.push(full);
  }
})(opt.files);

// Targets first, under their hash names.
for (const file of files) {
  // Target paths use '/' on every platform, so a Windows "a\b.txt" is recorded as "a/b.txt".
  const rel = path.relative(opt.files, file).split(path.sep).join('/');
  const bytes = fs.readFileSync(file);
  const sha256 = crypto.createHash('sha256').update(bytes).digest('hex');
  targets.addTarget(new TargetFile({ path: rel, length: bytes.length, hashes: { sha256 } }));
  const { dir, base } = path.posix.parse(rel);
  // The hash goes before the file name and not before the folder: "a/b.txt" is stored as
  // targets/a/HASH.b.txt, while the metadata keeps the plain path.
  const out = path.join(opt.out, 'targets', dir, `${sha256}.${base}`);
  fs.mkdirSync(path.dirname(out), { recursive: true });
  fs.copyFileSync(file, out);
}

const meta = path.join(opt.out, 'metadata');
const rootFile = path.join(meta, '1.root.json');
write(rootFile, sign(new Metadata(root), keys.root));
/**
 * From here the order is fixed: the snapshot needs the length and hash of the written targets
 * file, and the timestamp needs those of the written snapshot. Changing a file after its bytes
 * were measured breaks the chain.
 */
const targetsBytes = write(path.join(meta, `${version}.targets.json`), sign(new Metadata(targets), keys.targets));
const snapshot = new Snapshot({ expires, version: 1, meta: { 'targets.json': new MetaFile({ version, length: targetsBytes.length, hashes: { sha256: crypto.createHash('sha256').update(targetsBytes).digest('hex') } }) } });
const snapshotBytes = write(path.join(meta, '1.snapshot.json'), sign(new Metadata(snapshot), keys.snapshot));
const timestamp = new Timestamp({ expires, version: 1, snapshotMeta: new MetaFile({ version: 1, length: snapshotBytes.length, hashes: { sha256: crypto.createHash('sha256').update(snapshotBytes).digest('hex') } }) });
write(path.join(meta, 'timestamp.json'), sign(new Metadata(timestamp), keys.timestamp));
console.log(rootFile);
