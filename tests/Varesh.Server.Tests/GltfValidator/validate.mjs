// Validates each binary glTF named on the command line; prints one JSON line a file:
// {"file": ..., "errors": N, "messages": ["CODE at POINTER: text", ...]} with the errors only.
import { readFile } from 'node:fs/promises';
import validator from 'gltf-validator';

for (const file of process.argv.slice(2)) {
  const report = await validator.validateBytes(new Uint8Array(await readFile(file)), {
    externalResourceFunction: () => Promise.reject(new Error('a published file names no outside file')),
  });
  const errors = report.issues.messages.filter((m) => m.severity === 0);
  console.log(JSON.stringify({
    file,
    errors: report.issues.numErrors,
    messages: errors.map((m) => `${m.code} at ${m.pointer ?? ''}: ${m.message}`),
  }));
}
