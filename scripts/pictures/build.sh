#!/usr/bin/env bash
# Developer tool, not run by CI or players: rebuilds the shipped colouring pictures from OpenMoji.
# Installs openmoji@17.0.0 with npm into a scratch folder outside the repository, renders the drawings
# listed in assets-src/pictures.csv (places in assets-src/places.csv) into assets/, writes the catalogue
# files, names and credits, then runs the game's mask tool for masks, region colour files and thumbnails.
#
#   scripts/pictures/build.sh            # only what is missing
#   scripts/pictures/build.sh --force    # render and mask everything again
#
# OPENMOJI_SCRATCH chooses the scratch folder (default: the user's cache folder).
set -euo pipefail
cd "$(dirname "$0")/../.."

force=()
for a in "$@"; do
  case "$a" in
    --force) force=(--force) ;;
    *) echo "unknown argument $a" >&2; exit 2 ;;
  esac
done

scratch="${OPENMOJI_SCRATCH:-${XDG_CACHE_HOME:-$HOME/.cache}/colouringbook/openmoji}"
om="$scratch/node_modules/openmoji"
if ! grep -q '"version": "17.0.0"' "$om/package.json" 2>/dev/null; then
  mkdir -p "$scratch"
  echo "Installing openmoji@17.0.0 into $scratch"
  (cd "$scratch" && npm install --no-audit --no-fund --ignore-scripts --no-save openmoji@17.0.0 >/dev/null)
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet run --project scripts/pictures/PictureBuild -c Release -- \
  build --openmoji "$om" --src assets-src --assets assets "${force[@]}"
dotnet run --project src/Game -c Release -- --data-dir "$scratch/data" --make-masks "${force[@]}"
du -sh assets/GameRes | sed 's/^/catalogue size: /'
