// The least a native program does for a first frame with the host's window stack: start SDL's video,
// make a GL window of the given size, clear it to black and present it. No runtime, no engine, nothing
// else. Prints the instant the present returned, as the host's --frame-stats does.
// Usage: first-frame <libSDL2 path> <width> <height>
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>
#include <time.h>

typedef int (*sdl_init_t)(unsigned);
typedef void *(*sdl_create_window_t)(const char *, int, int, int, int, unsigned);
typedef void *(*sdl_gl_create_context_t)(void *);
typedef void *(*sdl_gl_get_proc_address_t)(const char *);
typedef void (*sdl_gl_swap_window_t)(void *);
typedef const char *(*sdl_get_error_t)(void);
typedef void (*gl_clear_color_t)(float, float, float, float);
typedef void (*gl_clear_t)(unsigned);

#define SDL_INIT_VIDEO 0x20u
#define SDL_WINDOW_OPENGL 0x2u
#define SDL_WINDOW_SHOWN 0x4u
#define SDL_WINDOWPOS_CENTERED 0x2FFF0000
#define GL_COLOR_BUFFER_BIT 0x4000u

static double unix_ms(void)
{
    struct timespec t;
    clock_gettime(CLOCK_REALTIME, &t);
    return t.tv_sec * 1000.0 + t.tv_nsec / 1e6;
}

static void *need(void *library, const char *name)
{
    void *f = dlsym(library, name);
    if (!f) {
        fprintf(stderr, "first-frame: %s is missing\n", name);
        exit(1);
    }
    return f;
}

int main(int argc, char **argv)
{
    if (argc != 4) {
        fprintf(stderr, "usage: first-frame <libSDL2 path> <width> <height>\n");
        return 2;
    }
    void *sdl = dlopen(argv[1], RTLD_NOW | RTLD_GLOBAL);
    if (!sdl) {
        fprintf(stderr, "first-frame: %s\n", dlerror());
        return 1;
    }
    sdl_get_error_t error = (sdl_get_error_t)need(sdl, "SDL_GetError");
    if (((sdl_init_t)need(sdl, "SDL_Init"))(SDL_INIT_VIDEO) != 0) {
        fprintf(stderr, "first-frame: SDL_Init: %s\n", error());
        return 1;
    }
    void *window = ((sdl_create_window_t)need(sdl, "SDL_CreateWindow"))("first frame", SDL_WINDOWPOS_CENTERED, SDL_WINDOWPOS_CENTERED,
        atoi(argv[2]), atoi(argv[3]), SDL_WINDOW_OPENGL | SDL_WINDOW_SHOWN);
    if (!window || !((sdl_gl_create_context_t)need(sdl, "SDL_GL_CreateContext"))(window)) {
        fprintf(stderr, "first-frame: no GL window: %s\n", error());
        return 1;
    }
    sdl_gl_get_proc_address_t gl = (sdl_gl_get_proc_address_t)need(sdl, "SDL_GL_GetProcAddress");
    ((gl_clear_color_t)gl("glClearColor"))(0, 0, 0, 1);
    ((gl_clear_t)gl("glClear"))(GL_COLOR_BUFFER_BIT);
    ((sdl_gl_swap_window_t)need(sdl, "SDL_GL_SwapWindow"))(window);
    printf("presented at unix ms %.3f\n", unix_ms());
    return 0;
}
