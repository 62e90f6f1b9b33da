#!/usr/bin/env bash
# The code's style as .editorconfig says, over the whole tree (GameClient.slnx): whitespace, the
# order of the usings, and the fixes of the style rules the build enforces (unnecessary usings,
# file-scoped namespaces, readonly fields, unused private members).
#   scripts/format.sh          applies every automatic fix
#   scripts/format.sh --check  changes nothing; fails, naming each finding, when the first would change a file
# A private member whose value is never read (IDE0052) has no automatic fix: the build names it.
# Works offline once the packages are restored (scripts/setup.sh); about two minutes either way.
set -uo pipefail
cd "$(dirname "$0")/.."
ids=(IDE0005 IDE0044 IDE0051 IDE0161)
case "${1:-}" in
  "") verify=() ;;
  --check) verify=(--verify-no-changes) ;;
  *) echo "usage: scripts/format.sh [--check]" >&2; exit 2 ;;
esac
dotnet restore GameClient.slnx -v q -nologo >/dev/null || { echo "format: restore failed (run scripts/setup.sh)" >&2; exit 1; }
dotnet format GameClient.slnx --no-restore --severity warn --diagnostics "${ids[@]}" "${verify[@]}" -v q
rc=$?
if [ "$rc" -ne 0 ]; then
  if [ ${#verify[@]} -gt 0 ]; then
    echo "format: the code is not formatted as .editorconfig says (findings above): run scripts/format.sh, then build" >&2
  else
    echo "format: dotnet format failed (exit $rc)" >&2
  fi
  exit 1
fi
[ ${#verify[@]} -gt 0 ] && echo "format: the tree is formatted as .editorconfig says"
exit 0
