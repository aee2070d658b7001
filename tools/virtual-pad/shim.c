// A virtual pad for a machine with no input devices (no uinput), loaded with LD_PRELOAD into
// the game by run.sh. Each open of /dev/input/event0 through this library gets its own pipe
// (as each reader of an input device gets its own copy of its events) and its device queries
// are answered as a common wired pad's; the presses written to $PADSHIM_FEED go to every such
// pipe, and to the FIFO at /dev/input/event0 itself for readers that open it without this
// library (the game's own reader binds to libc directly). Axis queries return the latest
// value fed, as a real device's do.
#define _GNU_SOURCE
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <linux/input.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <sys/time.h>
#include <string.h>
#include <unistd.h>

static const char *Dev = "/dev/input/event0";
static const char *Name = "Microsoft X-Box 360 pad";
#define MAXSUB 16
static int subR[MAXSUB], subW[MAXSUB], nsub;
static pthread_mutex_t mu = PTHREAD_MUTEX_INITIALIZER;
static pthread_once_t once = PTHREAD_ONCE_INIT;
static int absValue[ABS_CNT]; // the device's current axis values, as EVIOCGABS reports them

static int (*realOpen)(const char *, int, ...);
static int (*realIoctl)(int, unsigned long, ...);
static int (*realClose)(int);

static void init(void)
{
    if (!realOpen) realOpen = dlsym(RTLD_NEXT, "open");
    if (!realIoctl) realIoctl = dlsym(RTLD_NEXT, "ioctl");
    if (!realClose) realClose = dlsym(RTLD_NEXT, "close");
}

static void broadcast(const struct input_event *events, int count, int fifo)
{
    pthread_mutex_lock(&mu);
    for (int k = 0; k < count; k++)
        if (events[k].type == EV_ABS && events[k].code < ABS_CNT) absValue[events[k].code] = events[k].value;
    for (int i = 0; i < nsub; i++) (void)!write(subW[i], events, count * sizeof *events);
    pthread_mutex_unlock(&mu);
    if (fifo >= 0) (void)!write(fifo, events, count * sizeof *events);
}

static int event(struct input_event *e, int type, int code, int value)
{
    gettimeofday(&e->time, NULL);
    e->type = type;
    e->code = code;
    e->value = value;
    return 1;
}

// Reads lines "press|release|quick BUTTON" (A, B, S as buttons; U, D, L, R on the hat) and
// sends the events; a quick press and its release go out in one write, so every reader
// finds both in the same read.
static void *feeder(void *unused)
{
    (void)unused;
    FILE *in = fdopen(realOpen(getenv("PADSHIM_FEED"), O_RDWR), "r");
    int fifo = realOpen(Dev, O_RDWR | O_NONBLOCK);
    char line[64], mode[16], button[4];
    while (in && fgets(line, sizeof line, in))
    {
        if (sscanf(line, "%15s %3s", mode, button) != 2) continue;
        int key = 0, axis = -1, dir = 0;
        switch (button[0])
        {
        case 'A': key = 0x130; break;
        case 'B': key = 0x131; break;
        case 'S': key = 0x13b; break;
        case 'U': axis = ABS_HAT0Y; dir = -1; break;
        case 'D': axis = ABS_HAT0Y; dir = 1; break;
        case 'L': axis = ABS_HAT0X; dir = -1; break;
        case 'R': axis = ABS_HAT0X; dir = 1; break;
        default: continue;
        }
        struct input_event e[4];
        int n = 0, down = strcmp(mode, "release") != 0, up = strcmp(mode, "press") != 0;
        if (down)
        {
            n += key ? event(&e[n], EV_KEY, key, 1) : event(&e[n], EV_ABS, axis, dir);
            n += event(&e[n], EV_SYN, SYN_REPORT, 0);
        }
        if (up)
        {
            n += key ? event(&e[n], EV_KEY, key, 0) : event(&e[n], EV_ABS, axis, 0);
            n += event(&e[n], EV_SYN, SYN_REPORT, 0);
        }
        broadcast(e, n, fifo);
    }
    return NULL;
}

static void startFeeder(void)
{
    pthread_t t;
    pthread_create(&t, NULL, feeder, NULL);
}

static int fake(int fd)
{
    int found = 0;
    pthread_mutex_lock(&mu);
    for (int i = 0; i < nsub; i++) found |= subR[i] == fd;
    pthread_mutex_unlock(&mu);
    return found;
}

static int openPad(const char *path, int flags, mode_t mode)
{
    init();
    if (!path || strcmp(path, Dev) != 0 || !getenv("PADSHIM_FEED")) return realOpen(path, flags, mode);
    int p[2];
    if (pipe2(p, O_CLOEXEC | (flags & O_NONBLOCK))) return -1;
    fcntl(p[1], F_SETFL, O_NONBLOCK);
    pthread_mutex_lock(&mu);
    subR[nsub] = p[0];
    subW[nsub] = p[1];
    nsub++;
    pthread_mutex_unlock(&mu);
    pthread_once(&once, startFeeder);
    return p[0];
}

int open(const char *path, int flags, ...)
{
    mode_t mode = 0;
    if (flags & (O_CREAT | __O_TMPFILE)) { va_list ap; va_start(ap, flags); mode = va_arg(ap, int); va_end(ap); }
    return openPad(path, flags, mode);
}

int open64(const char *path, int flags, ...)
{
    mode_t mode = 0;
    if (flags & (O_CREAT | __O_TMPFILE)) { va_list ap; va_start(ap, flags); mode = va_arg(ap, int); va_end(ap); }
    return openPad(path, flags, mode);
}

int close(int fd)
{
    init();
    pthread_mutex_lock(&mu);
    for (int i = 0; i < nsub; i++)
        if (subR[i] == fd)
        {
            realClose(subW[i]);
            subR[i] = subR[nsub - 1];
            subW[i] = subW[nsub - 1];
            nsub--;
            break;
        }
    pthread_mutex_unlock(&mu);
    return realClose(fd);
}

static void bit(unsigned char *b, unsigned size, int n)
{
    if ((unsigned)n / 8 < size) b[n / 8] |= 1 << (n % 8);
}

int ioctl(int fd, unsigned long req, ...)
{
    va_list ap;
    va_start(ap, req);
    void *arg = va_arg(ap, void *);
    va_end(ap);
    init();
    if (!fake(fd)) return realIoctl(fd, req, arg);
    unsigned nr = _IOC_NR(req), size = _IOC_SIZE(req);
    if (_IOC_TYPE(req) != 'E' || _IOC_DIR(req) != _IOC_READ) { errno = ENOTTY; return -1; }
    if (nr >= 0x20 && nr < 0x40)
    {
        unsigned char *b = arg;
        memset(b, 0, size);
        int ev = nr - 0x20;
        static const int keys[] = { 0x130, 0x131, 0x133, 0x134, 0x136, 0x137, 0x13a, 0x13b, 0x13c, 0x13d, 0x13e };
        if (ev == 0) { bit(b, size, EV_SYN); bit(b, size, EV_KEY); bit(b, size, EV_ABS); }
        if (ev == EV_KEY) for (unsigned i = 0; i < sizeof keys / sizeof keys[0]; i++) bit(b, size, keys[i]);
        if (ev == EV_ABS) { for (int a = 0; a < 6; a++) bit(b, size, a); bit(b, size, ABS_HAT0X); bit(b, size, ABS_HAT0Y); }
        return size;
    }
    if (nr == 0x01) { *(int *)arg = EV_VERSION; return 0; }
    if (nr == 0x02) { struct input_id *id = arg; id->bustype = 3; id->vendor = 0x045e; id->product = 0x028e; id->version = 0x0104; return 0; }
    if (nr == 0x06) { strncpy(arg, Name, size); ((char *)arg)[size - 1] = 0; return strlen(arg) + 1; }
    if (nr == 0x18) { memset(arg, 0, size); return size; }
    if (nr >= 0x40 && nr < 0x80)
    {
        struct input_absinfo *a = arg;
        int axis = nr - 0x40;
        memset(a, 0, sizeof *a);
        pthread_mutex_lock(&mu);
        a->value = absValue[axis];
        pthread_mutex_unlock(&mu);
        if (axis == ABS_HAT0X || axis == ABS_HAT0Y) { a->minimum = -1; a->maximum = 1; }
        else if (axis == ABS_Z || axis == ABS_RZ) { a->maximum = 255; }
        else { a->minimum = -32768; a->maximum = 32767; }
        return 0;
    }
    errno = ENOTTY;
    return -1;
}
