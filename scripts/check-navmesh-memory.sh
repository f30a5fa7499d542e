#!/usr/bin/env bash
# Runs the table of malformed navigation meshes, and the queries on a sound one, under valgrind's
# memcheck. Fails when memcheck reports an error in Detour, Recast or our native shims (the .NET
# runtime's own start-up reports are not ours and are left out). Not part of test.sh: about 15 s.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build tests/Quorvane.Host.Tests -c Release -nologo -v q -clp:ErrorsOnly
out=tests/Quorvane.Host.Tests/bin/Release/net10.0
log=$(mktemp)
status=0
( cd "$out" && valgrind --tool=memcheck --smc-check=all --error-limit=no --num-callers=30 --log-file="$log" \
    dotnet exec Quorvane.Host.Tests.dll navmesh-corruptions ) | tail -1 || status=$?
ours=$(awk '
  /^==[0-9]+== [A-Z]/ && !/HEAP|LEAK|ERROR SUMMARY|Memcheck|Copyright|Using Valgrind|Command|Parent PID/ { if (block != "" && block ~ /libDetour|libRecast|libqvdetour|libqvnavtest/) n++; block = $0; next }
  /^==[0-9]+== *$/ { if (block != "" && block ~ /libDetour|libRecast|libqvdetour|libqvnavtest/) n++; block = ""; next }
  { block = block "\n" $0 }
  END { print n + 0 }' "$log")
echo "check-navmesh-memory: memcheck errors in Detour, Recast or the shims: $ours (full log: $log)"
[ "$status" -eq 0 ] && [ "$ours" -eq 0 ]
