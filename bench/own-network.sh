#!/usr/bin/env bash
# Runs a command (as root) in a network namespace of its own: loopback, plus a veth pair that leads nowhere so
# that the program sees a network and takes its default start (with no interface up it starts offline and sends
# no version request). Port 5080 is then free for the program's back end whatever holds it on the machine.
set -euo pipefail
exec unshare -n -m --propagation private bash -c '
  mount -t sysfs none /sys
  ip link set lo up
  ip link add bench0 type veth peer name bench1
  ip link set bench0 up
  ip link set bench1 up
  exec "$@"' own-network "$@"
