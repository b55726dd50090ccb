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

# Style: any difference from .editorconfig and the formatter's rules fails the run.
if ! dotnet format VoxelSandbox.slnx --verify-no-changes -v q; then
  echo "Code format differs; run: dotnet format VoxelSandbox.slnx"
  echo "0 passed, 1 failed"
  exit 1
fi

out="$(mktemp)"
status=0
run_tests() { # project, then the command prefix (empty or xvfb-run)
  local project="$1"; shift
  local log; log="$(mktemp)"
  "$@" dotnet test "$project" -c Release --no-build -nologo 2>&1 | tee "$log"
  local rc=${PIPESTATUS[0]}
  if [ "$rc" -ne 0 ] && grep -q 'Test host process crashed' "$log" && [ "${RETRIED:-}" != "$project" ]; then
    # The windowed tests talk to Mesa through Xvfb; a crash of the test host there is retried once, and said.
    echo "The test host of $project crashed; running it once more."
    RETRIED="$project" run_tests "$project" "$@"
    return
  fi
  cat "$log" >> "$out"
  [ "$rc" -eq 0 ] || status=$rc
}

run_tests tests/Engine.Tests/Engine.Tests.csproj
run_tests tests/Game.Tests/Game.Tests.csproj
run_tests tests/Services.Tests/Services.Tests.csproj
run_tests tests/Soak.Tests/Soak.Tests.csproj
run_tests tests/Window.Tests/Window.Tests.csproj xvfb-run -a -s "-screen 0 1280x720x24"

# The random-play soak (tools/Soak, docs/soak.md): two minutes of the game played at random from Loading, in a
# window under Xvfb, with a fixed seed. It counts as one test: passed, or failed with the soak's reason.
soak_log="$(mktemp)"
soak_report="$(mktemp --suffix=.md)"
timeout 600 xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run --project tools/Soak -c Release --no-build -- --seconds 120 --seed 1 --pace mixed --report "$soak_report" 2>&1 | tee "$soak_log"
soak_rc=${PIPESTATUS[0]}

# One summary line per test assembly: "Passed!  - Failed: 0, Passed: 71, Skipped: 0, Total: 71, ..."
summary="$(grep -E '^\s*(Passed|Failed)! +- ' "$out")"
passed=$(printf '%s\n' "$summary" | grep -Eo 'Passed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
failed=$(printf '%s\n' "$summary" | grep -Eo 'Failed: +[0-9]+' | awk '{s+=$2} END {print s+0}')
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
  # The runner failed without counting a failed test (a crash or a build problem): count it as one.
  failed=1
fi
if [ "$soak_rc" -eq 0 ]; then
  passed=$((passed + 1))
else
  failed=$((failed + 1))
  status=1
  [ -s "$soak_report" ] && cat "$soak_report"
  reason="$(grep -E '^Soak failed' "$soak_log" | tail -n 1)"
  echo "The soak failed (exit $soak_rc): ${reason:-no verdict; see the lines above}"
fi
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
