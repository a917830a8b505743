#!/usr/bin/env bash
# Builds the game and starts it in a window. The game is published ReadyToRun, its code compiled ahead for
# this machine: its first frame comes about a quarter sooner than from a plain build, for 4-5 MB more
# resident memory (the window bench's figures; README, "Benchmark of the window").
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=artifacts/game
dotnet publish src/Game -c Release --use-current-runtime --self-contained false -p:PublishReadyToRun=true \
  -o "$out" -v quiet -nologo >&2
exec "$out/Vantella" "$@"
