/* Counts presented frames of any GL program: LD_PRELOAD this library and set
 * BENCH_FRAMES_FILE; the count lives in the first 8 bytes of that file (shared mapping),
 * so the harness reads it at any moment without disturbing the program.
 * glXSwapBuffers and eglSwapBuffers are caught both when linked directly (atlantis uses EGL)
 * and when looked up with dlsym (GLFW inside raylib opens libGL itself). A frame composed on the
 * CPU is shown with XShmPutImage instead, or on Wayland by attaching a wl_shm buffer to a
 * wl_surface (wl_proxy_marshal_array_flags, the one request call the program makes): those count
 * too, unless they are Mesa's own inside a swap. */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <fcntl.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include <sys/mman.h>
#include <unistd.h>

typedef void (*swap_fn)(void *, unsigned long);
typedef unsigned int (*eglswap_fn)(void *, void *);
typedef void *(*dlsym_fn)(void *, const char *);
typedef void *(*marshal_fn)(void *, uint32_t, const void *, uint32_t, uint32_t, void *);
typedef const char *(*class_fn)(void *);
typedef int (*shmput_fn)(void *, unsigned long, void *, void *, int, int, int, int, unsigned int, unsigned int, int);

static volatile uint64_t *counter;
static swap_fn real_swap;
static eglswap_fn real_eglswap;
static dlsym_fn real_dlsym;
static shmput_fn real_shmput;
static marshal_fn real_marshal;
static class_fn real_class;
static __thread int in_swap;

static void ensure_counter(void)
{
    if (counter) return;
    const char *path = getenv("BENCH_FRAMES_FILE");
    if (!path) return;
    int fd = open(path, O_RDWR | O_CREAT, 0644);
    if (fd < 0) return;
    if (ftruncate(fd, 4096) != 0) { close(fd); return; }
    void *p = mmap(NULL, 4096, PROT_READ | PROT_WRITE, MAP_SHARED, fd, 0);
    close(fd);
    if (p != MAP_FAILED) counter = (volatile uint64_t *)p;
}

static void *lookup_real(void *handle, const char *name)
{
    if (!real_dlsym) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.34");
    if (!real_dlsym) real_dlsym = (dlsym_fn)dlvsym(RTLD_NEXT, "dlsym", "GLIBC_2.2.5");
    return real_dlsym(handle, name);
}

void glXSwapBuffers(void *dpy, unsigned long drawable)
{
    if (!real_swap) real_swap = (swap_fn)lookup_real(RTLD_NEXT, "glXSwapBuffers");
    ensure_counter();
    in_swap++;
    if (real_swap) real_swap(dpy, drawable);
    in_swap--;
    if (counter) __atomic_add_fetch(counter, 1, __ATOMIC_RELAXED);
}

unsigned int eglSwapBuffers(void *dpy, void *surface)
{
    if (!real_eglswap) real_eglswap = (eglswap_fn)lookup_real(RTLD_NEXT, "eglSwapBuffers");
    ensure_counter();
    in_swap++;
    unsigned int ok = real_eglswap ? real_eglswap(dpy, surface) : 0;
    in_swap--;
    if (counter) __atomic_add_fetch(counter, 1, __ATOMIC_RELAXED);
    return ok;
}

int XShmPutImage(void *dpy, unsigned long drawable, void *gc, void *image, int sx, int sy, int dx, int dy,
                 unsigned int w, unsigned int h, int send_event)
{
    if (!real_shmput) real_shmput = (shmput_fn)lookup_real(RTLD_NEXT, "XShmPutImage");
    ensure_counter();
    int ok = real_shmput ? real_shmput(dpy, drawable, gc, image, sx, sy, dx, dy, w, h, send_event) : 0;
    if (!in_swap && counter) __atomic_add_fetch(counter, 1, __ATOMIC_RELAXED);
    return ok;
}

/* wl_surface.attach is request 1 of wl_surface. */
void *wl_proxy_marshal_array_flags(void *proxy, uint32_t opcode, const void *iface, uint32_t version, uint32_t flags, void *args)
{
    if (!real_marshal) real_marshal = (marshal_fn)lookup_real(RTLD_NEXT, "wl_proxy_marshal_array_flags");
    if (!real_class) real_class = (class_fn)lookup_real(RTLD_NEXT, "wl_proxy_get_class");
    ensure_counter();
    if (!in_swap && opcode == 1 && counter && real_class && strcmp(real_class(proxy), "wl_surface") == 0)
        __atomic_add_fetch(counter, 1, __ATOMIC_RELAXED);
    return real_marshal ? real_marshal(proxy, opcode, iface, version, flags, args) : NULL;
}

void *dlsym(void *handle, const char *name)
{
    void *sym = lookup_real(handle, name);
    if (sym && strcmp(name, "wl_proxy_marshal_array_flags") == 0) {
        if (!real_marshal) real_marshal = (marshal_fn)sym;
        if (!real_class) real_class = (class_fn)lookup_real(handle, "wl_proxy_get_class");
        return (void *)wl_proxy_marshal_array_flags;
    }
    if (sym && strcmp(name, "eglSwapBuffers") == 0) {
        if (!real_eglswap) real_eglswap = (eglswap_fn)sym;
        return (void *)eglSwapBuffers;
    }
    if (sym && strcmp(name, "XShmPutImage") == 0) {
        if (!real_shmput) real_shmput = (shmput_fn)sym;
        return (void *)XShmPutImage;
    }
    if (sym && strcmp(name, "glXSwapBuffers") == 0) {
        if (!real_swap) real_swap = (swap_fn)sym;
        return (void *)glXSwapBuffers;
    }
    return sym;
}
