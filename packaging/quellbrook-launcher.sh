#!/bin/sh
# The packaged game lives in /usr/lib/quellbrook and finds its assets and settings beside itself.
exec /usr/lib/quellbrook/quellbrook "$@"
