#!/usr/bin/env bash
# Runs every test project and prints one closing line "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/deps.sh $(cat scripts/test-packages.txt)
dotnet build talmerix.slnx -c Release -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }
log=$(mktemp)
dotnet test talmerix.slnx -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
python3 - "$log" "$status" <<'PY'
import re, sys
text = open(sys.argv[1], encoding="utf-8", errors="replace").read()
p = f = s = 0
for m in re.finditer(r"Failed:\s*(\d+),\s*Passed:\s*(\d+),\s*Skipped:\s*(\d+)", text):
    f += int(m.group(1)); p += int(m.group(2)); s += int(m.group(3))
if int(sys.argv[2]) != 0 and f == 0:
    f = 1  # the run failed outside any test (build, crash)
print(f"{p} passed, {f} failed" + (f", {s} skipped" if s else ""))
PY
exit "$status"
