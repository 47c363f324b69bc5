#!/usr/bin/env bash
# Whether the machine itself makes work dearer after an idle gap, with no GL and no .NET: a small C
# program wakes THREADS threads (default 1, then 15) that each run the same fixed work over a buffer
# of their own, then sleeps GAP ms, ROUNDS times, and prints the CPU time a round costs for gaps of
# 0, 8, 33 and 66 ms (no gap, and the waits of 120, 30 and 15 fps). Where a round after a gap costs
# more than one without, a paced frame costs more than an uncapped one for the same reason
# (caches and cores gone cold while idle), whatever the program does.
#
#   bench/idle-gap.sh [ROUNDS] [THREADS...]     (defaults 200, 1 15)
set -euo pipefail
rounds=${1:-200}
shift $(( $# > 0 ? 1 : 0 )) || true
threads=("$@")
[ ${#threads[@]} -eq 0 ] && threads=(1 15)
command -v cc >/dev/null 2>&1 || { echo "idle-gap.sh: needs a C compiler (apt-get install gcc)" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cat >"$work/gap.c" <<'C'
#define _GNU_SOURCE
#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
enum { Buffer = 2 << 20, Skipped = 5 };
static int rounds;
static pthread_barrier_t start, done;
static volatile unsigned long sink;
static double cpu(void) { struct timespec t; clock_gettime(CLOCK_PROCESS_CPUTIME_ID, &t); return t.tv_sec + t.tv_nsec * 1e-9; }
static void *work(void *unused) {
  (void)unused;
  unsigned char *b = malloc(Buffer);
  memset(b, 1, Buffer);
  for (int r = 0; r < rounds; r++) {
    pthread_barrier_wait(&start);
    unsigned long s = 0;
    for (int k = 0; k < 8; k++)
      for (size_t i = 0; i < Buffer; i += 16) { s += b[i] * (i | 1); b[i] = (unsigned char)s; }
    sink += s;
    pthread_barrier_wait(&done);
  }
  free(b);
  return 0;
}
int main(int argc, char **argv) {
  int n = atoi(argv[1]), gap = atoi(argv[3]);
  rounds = atoi(argv[2]);
  pthread_t t[256];
  if (n < 1 || n > 256 || rounds <= Skipped) return 2;
  pthread_barrier_init(&start, 0, n + 1);
  pthread_barrier_init(&done, 0, n + 1);
  for (int i = 0; i < n; i++) pthread_create(&t[i], 0, work, 0);
  double before = 0;
  for (int r = 0; r < rounds; r++) {
    if (r == Skipped) before = cpu();
    pthread_barrier_wait(&start);
    pthread_barrier_wait(&done);
    struct timespec s = { 0, gap * 1000000L };
    if (gap) nanosleep(&s, 0);
  }
  printf("%.3f\n", (cpu() - before) * 1000 / (rounds - Skipped));
  return 0;
}
C
cc -O2 -pthread -o "$work/gap" "$work/gap.c"
echo "load: $(cut -d' ' -f1-3 /proc/loadavg); CPU ms a round (each gap in turn, twice)"
printf '%8s %8s %8s %8s %8s\n' threads "0 ms" "8 ms" "33 ms" "66 ms"
for n in "${threads[@]}"; do
  for pass in 1 2; do
    row=()
    for gap in 0 8 33 66; do row+=("$("$work/gap" "$n" "$rounds" "$gap")"); done
    printf '%8s %8s %8s %8s %8s\n' "$n" "${row[@]}"
  done
done
