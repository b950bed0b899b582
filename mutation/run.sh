#!/usr/bin/env bash
# Mutation-tests one scope: mutation/run.sh SCOPE, where mutation/SCOPE.json is its Stryker config.
# Slow (minutes to an hour); not part of ./test. The report lands in mutation/out/SCOPE/, or in OUT
# when given: mutation/run.sh SCOPE OUT.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
scope="${1:?usage: mutation/run.sh SCOPE (one of: $(cd "$here" && ls *.json | sed 's/\.json$//' | tr '\n' ' '))}"
config="$here/$scope.json"
[ -f "$config" ] || { echo "no such scope: $scope (no $config)" >&2; exit 1; }
cd "$here/.."
dotnet tool restore >/dev/null
# Stryker reads the config's test-project paths from the test project's folder.
cd tests/Lumawisp.Tests
exec dotnet dotnet-stryker --config-file "$config" --output "${2:-$here/out/$scope}" --skip-version-check
