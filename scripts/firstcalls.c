// firstcalls: which functions of a program run, in the order they first run.
// usage: firstcalls ADDRESSES SECONDS OUT -- PROGRAM [ARGS...]
// Runs PROGRAM under ptrace with a one-shot breakpoint at each address in ADDRESSES (hex, relative to where
// PROGRAM's file is loaded, one per line). After SECONDS it writes the addresses that were reached, in the
// order they were first reached, to OUT, and kills PROGRAM. Each breakpoint costs one stop the first time
// and nothing after, so the program runs at nearly its own pace.
#define _GNU_SOURCE
#include <errno.h>
#include <signal.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/ptrace.h>
#include <sys/user.h>
#include <sys/wait.h>
#include <unistd.h>

enum { Unset, Armed, Reached };
typedef struct { uint64_t offset; uint8_t saved; uint8_t state; } Point;

static Point *points;
static size_t count;
static volatile sig_atomic_t timed_out;

static void on_alarm(int signal) { (void)signal; timed_out = 1; }

static int by_offset(const void *a, const void *b) {
    uint64_t x = ((const Point *)a)->offset, y = ((const Point *)b)->offset;
    return x < y ? -1 : x > y;
}

static Point *find(uint64_t offset) {
    Point key = { offset, 0, Unset };
    return bsearch(&key, points, count, sizeof *points, by_offset);
}

static int usage(FILE *to, int code) {
    fprintf(to, "usage: firstcalls ADDRESSES SECONDS OUT -- PROGRAM [ARGS...]\n"
                "Runs PROGRAM with a one-shot breakpoint at each address of ADDRESSES (hex, relative to its\n"
                "load address); after SECONDS writes the addresses reached, in first-reached order, to OUT.\n");
    return code;
}

// Where the program's file starts in memory: its mapping at file offset 0.
static uint64_t load_base(pid_t pid, const char *program) {
    char path[64], line[8192];
    snprintf(path, sizeof path, "/proc/%d/maps", pid);
    FILE *maps = fopen(path, "r");
    uint64_t base = 0;
    while (maps && fgets(line, sizeof line, maps)) {
        unsigned long start, offset;
        char name[4096] = "";
        if (sscanf(line, "%lx-%*x %*s %lx %*s %*s %4095s", &start, &offset, name) == 3 && offset == 0 && strcmp(name, program) == 0) {
            base = start;
            break;
        }
    }
    if (maps) fclose(maps);
    return base;
}

// Writes one byte of the program's code, returning the byte it replaced.
static int write_byte(pid_t pid, uint64_t address, uint8_t value, uint8_t *old) {
    errno = 0;
    long word = ptrace(PTRACE_PEEKTEXT, pid, (void *)address, 0);
    if (errno) return -1;
    if (old) *old = (uint8_t)word;
    word = (word & ~0xffL) | value;
    return (int)ptrace(PTRACE_POKETEXT, pid, (void *)address, (void *)word);
}

static int read_points(const char *file) {
    FILE *in = fopen(file, "r");
    if (!in) { perror(file); return -1; }
    size_t capacity = 1 << 16;
    points = malloc(capacity * sizeof *points);
    char line[128];
    while (fgets(line, sizeof line, in)) {
        if (count == capacity) points = realloc(points, (capacity *= 2) * sizeof *points);
        points[count++] = (Point){ strtoull(line, 0, 16), 0, Unset };
    }
    fclose(in);
    qsort(points, count, sizeof *points, by_offset);
    size_t unique = 0;  // two names for one address must not arm it twice (the second would save the breakpoint)
    for (size_t i = 0; i < count; i++)
        if (unique == 0 || points[unique - 1].offset != points[i].offset) points[unique++] = points[i];
    count = unique;
    return 0;
}

int main(int argc, char **argv) {
    if (argc == 2 && strcmp(argv[1], "--help") == 0) return usage(stdout, 0);
    if (argc < 6 || strcmp(argv[4], "--") != 0) return usage(stderr, 2);
    if (read_points(argv[1]) != 0) return 2;
    unsigned seconds = (unsigned)atoi(argv[2]);
    FILE *out = fopen(argv[3], "w");
    char program[4096];
    if (!out) { perror(argv[3]); return 2; }
    if (!realpath(argv[5], program)) { perror(argv[5]); return 2; }

    pid_t child = fork();
    if (child == 0) {
        ptrace(PTRACE_TRACEME, 0, 0, 0);
        execv(argv[5], argv + 5);
        perror("execv");
        _exit(127);
    }
    int status;
    waitpid(child, &status, 0);  // stopped at its exec, before any of its code has run
    if (!WIFSTOPPED(status)) { fprintf(stderr, "firstcalls: %s did not start\n", argv[5]); return 1; }
    ptrace(PTRACE_SETOPTIONS, child, 0, PTRACE_O_TRACECLONE | PTRACE_O_EXITKILL);
    uint64_t base = load_base(child, program);
    for (size_t i = 0; i < count; i++)
        if (write_byte(child, base + points[i].offset, 0xcc, &points[i].saved) == 0) points[i].state = Armed;
    ptrace(PTRACE_CONT, child, 0, 0);

    struct sigaction alarm_action = { 0 };
    alarm_action.sa_handler = on_alarm;
    sigaction(SIGALRM, &alarm_action, 0);
    alarm(seconds);
    static uint64_t last_signal_at[1 << 16];
    size_t reached = 0;
    while (!timed_out) {
        pid_t thread = waitpid(-1, &status, __WALL);
        if (thread < 0) { if (errno == EINTR) continue; break; }
        if (WIFEXITED(status) || WIFSIGNALED(status)) { if (thread == child) break; continue; }
        if (!WIFSTOPPED(status)) continue;
        int signal = WSTOPSIG(status), pass = 0, event = status >> 16;
        struct user_regs_struct regs;
        ptrace(PTRACE_GETREGS, thread, 0, &regs);
        if (signal == SIGTRAP && event == 0) {
            Point *point = find(regs.rip - 1 - base);
            if (point && point->state != Unset) {
                if (point->state == Armed) {
                    write_byte(thread, regs.rip - 1, point->saved, 0);
                    point->state = Reached;
                    fprintf(out, "%lx\n", (unsigned long)point->offset);
                    reached++;
                }
                regs.rip -= 1;  // a thread that trapped on a breakpoint just removed runs the restored byte too
                ptrace(PTRACE_SETREGS, thread, 0, &regs);
            } else pass = signal;
        } else if (signal == SIGTRAP || signal == SIGSTOP) {
            pass = 0;  // a new thread's first stop, or the clone event of the thread that made it
        } else {
            // The runtime resends its suspension signal while a thread cannot stop; every delivery is a stop
            // here, so a thread slowed this way could be kept at one place forever: one at the same place as
            // the last is dropped, and the thread moves on to where it can stop.
            pass = signal;
            if (signal == SIGRTMIN && last_signal_at[thread & 0xffff] == regs.rip) pass = 0;
            last_signal_at[thread & 0xffff] = regs.rip;
        }
        ptrace(PTRACE_CONT, thread, 0, (void *)(long)pass);
    }
    fclose(out);
    kill(child, SIGKILL);
    fprintf(stderr, "firstcalls: %zu of %zu functions reached\n", reached, count);
    return 0;
}
