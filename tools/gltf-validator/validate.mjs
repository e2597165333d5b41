// Validates glTF files with the Khronos validator: one line per file with its error and warning
// counts and the first messages; exits 1 when any file has errors.
import { readFile } from 'node:fs/promises';
import path from 'node:path';
import validator from 'gltf-validator';

let failed = false;
for (const file of process.argv.slice(2)) {
  const data = new Uint8Array(await readFile(file));
  const report = await validator.validateBytes(data, {
    uri: file,
    externalResourceFunction: (uri) => readFile(path.resolve(path.dirname(file), decodeURIComponent(uri))).then((b) => new Uint8Array(b)),
  });
  const { numErrors, numWarnings, messages } = report.issues;
  const first = messages.filter((m) => m.severity <= 1).slice(0, 5).map((m) => `${m.code} ${m.pointer ?? ''}: ${m.message}`);
  console.log(`${file}: ${numErrors} errors, ${numWarnings} warnings${first.length ? '\n  ' + first.join('\n  ') : ''}`);
  if (numErrors > 0) failed = true;
}
process.exit(failed ? 1 : 0);
