#!/usr/bin/env bash
# Builds everything and runs every test (the windowed ones under Xvfb), then prints one line:
#   N passed, N failed
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh || exit 1

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Tests write their logs and preferences into a throw-away data folder, never into the user's.
export XDG_DATA_HOME="$(mktemp -d)"

if ! dotnet build VoxelSandbox.slnx -c Release -nologo -v q; then
  echo "0 passed, 1 failed"
  exit 1
fi

out="$(mktemp)"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test VoxelSandbox.slnx -c Release --no-build -nologo 2>&1 | tee "$out"
status=${PIPESTATUS[0]}

# One summary line per test assembly: "Passed!  - Failed: 0, Passed: 71, Skipped: 0, Total: 71, ..."
summary="$(grep -E '^\s*(Passed|Failed)! +- ' "$out")"
passed=$(printf '%s\n' "$summary" | grep -Eo 'Passed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
failed=$(printf '%s\n' "$summary" | grep -Eo 'Failed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The runner failed without counting a failed test (a crash or a build problem): count it as one.
  failed=1
fi
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
