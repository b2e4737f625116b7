#!/usr/bin/env bash
# Regenerates the checked-in C# classes of the pb test schemas with protoc from the
# Google.Protobuf.Tools package (restore it first, e.g. with a scratch project referencing it).
set -euo pipefail
cd "$(dirname "$0")"
protoc=$(ls -d ~/.nuget/packages/google.protobuf.tools/*/tools/linux_x64/protoc | sort -V | tail -1)
chmod +x "$protoc"
"$protoc" --csharp_out=. pbtest.proto pblegacy.proto
