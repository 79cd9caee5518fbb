#!/usr/bin/env bash
# Refreshes the bundled fonts from Debian's fonts-dejavu-core (DejaVu's licence allows bundling).
set -euo pipefail
cd "$(dirname "$0")/../.."
origen=/usr/share/fonts/truetype/dejavu
[ -f "$origen/DejaVuSans.ttf" ] || { echo "Install fonts-dejavu-core first (apt-get install fonts-dejavu-core)." >&2; exit 1; }
mkdir -p assets/Fuentes
cp "$origen/DejaVuSans.ttf" "$origen/DejaVuSans-Bold.ttf" assets/Fuentes/
cp /usr/share/doc/fonts-dejavu-core/copyright assets/Fuentes/LICENCIA-DejaVu.txt
echo "assets/Fuentes updated."
