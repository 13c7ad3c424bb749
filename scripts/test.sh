#!/usr/bin/env bash
# Runs every test project and prints one closing line "N passed, N failed[, N skipped]", counted from the runner's
# result files (trx), not from its console text. A test that runs for 5 minutes is taken as hung: its test host is
# killed (the runner names the test) and the run counts as failed.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/deps.sh $(cat scripts/test-packages.txt)
dotnet build talmerix.slnx -c Release -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }
results=$(mktemp -d)
trap 'rm -rf "$results"' EXIT
dotnet test talmerix.slnx -c Release --no-build -nologo --logger trx --results-directory "$results" \
    --blame-hang-timeout 5m --blame-hang-dump-type none 2>&1
status=$?
python3 - "$results" "$status" <<'PY'
import glob, sys
import xml.etree.ElementTree as ET

ns = "{http://microsoft.com/schemas/VisualStudio/TeamTest/2010}"
passed = failed = skipped = 0
for path in glob.glob(sys.argv[1] + "/**/*.trx", recursive=True):
    run = ET.parse(path).getroot()
    outcomes = [r.get("outcome") for r in run.iter(ns + "UnitTestResult")]
    passed += outcomes.count("Passed")
    skipped += outcomes.count("NotExecuted")
    failing = len(outcomes) - outcomes.count("Passed") - outcomes.count("NotExecuted")
    summary = run.find(ns + "ResultSummary")
    if failing == 0 and summary is not None and summary.get("outcome") not in ("Completed", "Passed", "Warning"):
        failing = 1  # the run failed outside any test (a test host that crashed or was killed as hung)
    failed += failing
if int(sys.argv[2]) != 0 and failed == 0:
    failed = 1  # the runner failed without a result file that says why
print(f"{passed} passed, {failed} failed" + (f", {skipped} skipped" if skipped else ""))
PY
exit "$status"
