/*
 * An independent clock for the window benchmarks, loaded with LD_PRELOAD: every glXSwapBuffers
 * of the process is timestamped and written, one line a swap, to the file SWAPCLOCK_OUT names.
 * The program under test is neither changed nor asked anything: a frame counts once the GL has
 * been told to present it.
 *
 *   start MONOTONIC_NS                     when the library was loaded, just after exec
 *   SWAP MONOTONIC_NS PROCESS_CPU_NS       one line a swap, counted from 1
 *
 * Build: gcc -O2 -shared -fPIC -o swapclock.so swapclock.c -ldl
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <fcntl.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>

typedef void (*swap_fn)(void *display, unsigned long drawable);
typedef void *(*dlsym_fn)(void *handle, const char *name);
typedef void *(*proc_fn)(const unsigned char *name);

static dlsym_fn real_dlsym;
static swap_fn real_swap;
static int out_fd = -1;
static long swaps;

static dlsym_fn find_dlsym(void)
{
    if (real_dlsym == NULL)
    {
        real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
        if (real_dlsym == NULL) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.2.5");
    }
    return real_dlsym;
}

static long long ns(clockid_t id)
{
    struct timespec t;
    clock_gettime(id, &t);
    return (long long)t.tv_sec * 1000000000LL + t.tv_nsec;
}

static void put(const char *line, int n)
{
    /* a line that could not be written shows as a missing swap */
    if (out_fd >= 0 && n > 0 && write(out_fd, line, (size_t)n) < 0) out_fd = -1;
}

__attribute__((constructor)) static void swapclock_start(void)
{
    const char *path = getenv("SWAPCLOCK_OUT");
    if (path == NULL || *path == 0) return;
    out_fd = open(path, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, 0644);
    char line[64];
    put(line, snprintf(line, sizeof line, "start %lld\n", ns(CLOCK_MONOTONIC)));
    /* what the program starts (fc-match and the like) is not the program: it keeps no clock */
    unsetenv("LD_PRELOAD");
}

void glXSwapBuffers(void *display, unsigned long drawable)
{
    if (real_swap == NULL) real_swap = (swap_fn)find_dlsym()(RTLD_NEXT, "glXSwapBuffers");
    if (real_swap == NULL) return;
    real_swap(display, drawable);
    char line[96];
    put(line, snprintf(line, sizeof line, "%ld %lld %lld\n", ++swaps, ns(CLOCK_MONOTONIC), ns(CLOCK_PROCESS_CPUTIME_ID)));
}

/* GLFW opens libGL itself and looks glXSwapBuffers up in it by name: that look-up gets ours */
void *dlsym(void *handle, const char *name)
{
    dlsym_fn real = find_dlsym();
    if (handle != RTLD_NEXT && strcmp(name, "glXSwapBuffers") == 0)
    {
        if (real_swap == NULL) real_swap = (swap_fn)real(handle, name);
        return real_swap != NULL ? (void *)glXSwapBuffers : NULL;
    }
    return real(handle, name);
}

/* and so does a look-up through the GL's own address query */
void *glXGetProcAddressARB(const unsigned char *name)
{
    static proc_fn real_proc;
    if (real_proc == NULL) real_proc = (proc_fn)find_dlsym()(RTLD_NEXT, "glXGetProcAddressARB");
    if (name != NULL && strcmp((const char *)name, "glXSwapBuffers") == 0) return (void *)glXSwapBuffers;
    return real_proc != NULL ? real_proc(name) : NULL;
}

void *glXGetProcAddress(const unsigned char *name) { return glXGetProcAddressARB(name); }
