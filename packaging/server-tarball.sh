#!/usr/bin/env bash
# Builds dist/mosswick-server-VERSION-linux-x64.tar.gz: the self-contained backend with an example
# systemd unit (see mosswick-server.service inside for how to install it).
. "$(dirname "$0")/common.sh"
name=mosswick-server-$version-linux-x64
top=$scratch/$name
publish src/Server linux-x64 "$top/lib"
install -d "$top/bin"
ln -s ../lib/mosswick-server "$top/bin/mosswick-server"
install -Dm644 packaging/mosswick-server.service "$top/mosswick-server.service"
out=$dist/$name.tar.gz
tar -C "$scratch" --owner=0 --group=0 -czf "$out" "$name"
echo "$out"
