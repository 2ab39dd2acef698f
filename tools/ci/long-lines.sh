#!/usr/bin/env bash
# Lists every C# line git tracks that is longer than the .editorconfig's max_line_length, and fails if there is one:
# `dotnet format` leaves long lines alone, so this holds the tree to the limit.
set -euo pipefail
cd "$(dirname "$0")/../.."

# The limit comes from the [*.cs] section, so the two never disagree.
limit="$(awk '
  /^[[:space:]]*\[/ { in_cs = ($1 == "[*.cs]") }
  in_cs && /^[[:space:]]*max_line_length[[:space:]]*=/ { sub(/^[^=]*=[[:space:]]*/, ""); sub(/[[:space:]]*$/, ""); print; exit }
' .editorconfig)"
if [[ ! "$limit" =~ ^[0-9]+$ ]]; then
  echo "long-lines: .editorconfig has no numeric max_line_length in its [*.cs] section" >&2
  exit 2
fi

# Characters, not bytes: an "é" or a "…" counts once. perl-base is on every Debian-like system.
long="$(git ls-files -z -- '*.cs' | LIMIT="$limit" xargs -0 -r perl -CSD -lne '
  print "$ARGV:$.: ", length, " characters" if length > $ENV{LIMIT};
  close ARGV if eof;')"

if [[ -n "$long" ]]; then
  printf '%s\n' "$long"
  count="$(wc -l <<<"$long")"
  echo "long-lines: $count line$( ((count == 1)) || echo s) over $limit characters; wrap them by hand"
  exit 1
fi
echo "long-lines: no line over $limit characters"
