/* The limits of a Lua state: a memory limit kept by the state's allocator, and a time limit
 * on every call from the host kept by one watchdog thread for the process.
 *
 * The watchdog stops a call past its limit with a count hook: the next instruction the interpreter
 * runs raises the error. The hook is set by a signal handler on the calling thread, as a stand-alone
 * interpreter sets it on an interrupt: the VM updates its hook mask in place as hooks enter and
 * leave, and a write from another thread can land in the middle of that and be lost or leave the
 * hooks off for good. The signal is sent again every 100 ms until the call ends, and it samples
 * the program counter too: compiled traces never look at hooks, and a loop that stays inside one
 * cannot be stopped, so the watchdog finds the trace from that counter and ends the process
 * through the host's handler, since waiting would hang it.
 */
#define _GNU_SOURCE
#include <errno.h>
#include <pthread.h>
#include <signal.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <ucontext.h>
#include <unistd.h>

#include <lua.h>
#include <lauxlib.h>

#include "kvlimits.h"

#define KV_TICK_NS 10000000LL            /* the watchdog's polling interval */
#define KV_COMPILED_GRACE_NS 1000000000LL /* at most this long for the hook to take, before sampling */
#define KV_REARM_NS 100000000LL          /* the signal again, while the hook has not ended the call */
#define KV_NATIVE_FACTOR 10              /* a call stuck outside Lua code is given ten limits */
#define KV_MAX_TRACES 4096
#define KV_WHERE_SIZE 160
#define KV_MESSAGE_SIZE 512

typedef void (*kv_stuck_fn)(const char *message);

typedef struct kv_state_limits {
    kv_limits pub;
    lua_State *L;
    int64_t call_limit_ns;
    /* the watchdog's own view */
    uint32_t seen_epoch;
    int64_t since;
    int64_t hooked_at;
    int64_t signalled_at;
    int stage; /* 0 watching, 1 hook set, 2 reported */
    /* the hook in place before the watchdog's, put back when the call ends */
    pthread_mutex_t hook_lock;
    lua_Hook saved_hook;
    int saved_mask, saved_count;
    uint32_t armed_epoch;
    struct kv_state_limits *next;
} kv_state_limits;

static pthread_mutex_t watch_lock = PTHREAD_MUTEX_INITIALIZER;
static kv_state_limits *watched;
static int watchdog_started;
static kv_stuck_fn stuck_handler;

/* Machine code of the compiled traces and where in the scripts each one starts. */
typedef struct kv_trace_range {
    uintptr_t start, end;
    char where[KV_WHERE_SIZE];
} kv_trace_range;

static pthread_mutex_t trace_lock = PTHREAD_MUTEX_INITIALIZER;
static kv_trace_range traces[KV_MAX_TRACES];
static int trace_count;

static volatile sig_atomic_t signal_ran;
static volatile uintptr_t sampled_pc;
static kv_state_limits *volatile hook_request; /* whose hook the signal sets */
static int caller_signal;

__thread int kv_may_refuse;

static int64_t now_ns(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (int64_t)t.tv_sec * 1000000000LL + t.tv_nsec;
}

/* ---- memory ---- */

void *kv_limits_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    kv_limits *s = (kv_limits *)ud;
    void *p;
    if (ptr == NULL)
        osize = 0;
    /* Failing here makes LuaJIT raise its own "not enough memory"; only where that error can
     * be raised and caught (under a host call, not in managed code), and never for a release. */
    if (nsize > osize && kv_may_refuse && s->used - osize + nsize > s->memory_limit) {
        s->refused = 1;
        return NULL;
    }
    p = s->base_alloc(s->base_ud, ptr, osize, nsize);
    if (p != NULL || nsize == 0)
        s->used = s->used - osize + nsize;
    return p;
}

static int kv_collect(lua_State *L)
{
    lua_gc(L, LUA_GCCOLLECT, 0);
    return 0;
}

/* After a call that ran out of memory, or that left the heap near the limit: what is garbage
 * there stays until allocations make the collector run, and refused ones do not, so the next call
 * would fail at once. A full cycle, in protected mode since finalizers run scripts; the next one
 * only once the heap has grown by a quarter, so a large live heap is not collected after every call. */
void kv_limits_recover(lua_State *L, kv_limits *s)
{
    int was = kv_may_refuse;
    int top = lua_gettop(L);
    size_t near = s->memory_limit - s->memory_limit / 8;
    /* Not refused here: the protected call itself allocates, right at the limit. */
    kv_may_refuse = 0;
    lua_cpcall(L, kv_collect, NULL);
    lua_settop(L, top);
    kv_may_refuse = was;
    s->refused = 0;
    s->collect_above = s->used + s->used / 4 > near ? s->used + s->used / 4 : near;
}

/* ---- the hook ---- */

static void kv_limits_hook(lua_State *L, lua_Debug *ar)
{
    kv_state_limits *s = (kv_state_limits *)kv_limits_of(L);
    if (s == NULL)
        return;
    if (__atomic_load_n(&s->pub.depth, __ATOMIC_ACQUIRE) == 0
        || __atomic_load_n(&s->pub.epoch, __ATOMIC_RELAXED) != s->armed_epoch) {
        /* Set for a call that ended meanwhile. */
        kv_limits_settle(L, &s->pub);
        return;
    }
    /* The hook stays until the outermost call ends, so a script that catches the error meets
     * it again at its next instruction. */
    lua_getinfo(L, "Sl", ar);
    lua_pushfstring(L, "%s:%d: the script ran past its time limit of %d ms", ar->short_src,
        ar->currentline, (int)(s->call_limit_ns / 1000000));
    lua_error(L);
}

void kv_limits_settle(lua_State *L, kv_limits *pub)
{
    kv_state_limits *s = (kv_state_limits *)pub;
    pthread_mutex_lock(&s->hook_lock);
    /* Also a hook set by a signal that was held back until the call had ended. */
    if (__atomic_load_n(&s->pub.interrupting, __ATOMIC_ACQUIRE) || lua_gethook(L) == kv_limits_hook) {
        lua_sethook(L, s->saved_hook, s->saved_mask, s->saved_count);
        __atomic_store_n(&s->pub.interrupting, 0, __ATOMIC_RELEASE);
    }
    pthread_mutex_unlock(&s->hook_lock);
}

/* ---- compiled code ---- */

/* note(address, size, where) records a trace's machine code; note() forgets them all (a flush). */
static int kv_trace_note(lua_State *L)
{
    pthread_mutex_lock(&trace_lock);
    if (lua_gettop(L) == 0) {
        trace_count = 0;
    } else {
        kv_trace_range *r;
        if (trace_count == KV_MAX_TRACES)
            trace_count = 0; /* the oldest are most likely flushed by now */
        r = &traces[trace_count++];
        r->start = (uintptr_t)lua_tonumber(L, 1);
        r->end = r->start + (uintptr_t)lua_tonumber(L, 2);
        snprintf(r->where, sizeof r->where, "%s", lua_isstring(L, 3) ? lua_tostring(L, 3) : "?");
    }
    pthread_mutex_unlock(&trace_lock);
    return 0;
}

void kv_push_trace_note(lua_State *L)
{
    lua_pushcfunction(L, kv_trace_note);
}

/* On the calling thread: sets the watchdog's hook when asked, and notes where the thread runs. */
static void kv_caller_signal_handler(int sig, siginfo_t *info, void *context)
{
    ucontext_t *uc = (ucontext_t *)context;
    kv_state_limits *s = hook_request;
    (void)sig;
    (void)info;
    if (s != NULL)
        lua_sethook(s->L, kv_limits_hook, LUA_MASKCOUNT, 1);
#if defined(__x86_64__)
    sampled_pc = (uintptr_t)uc->uc_mcontext.gregs[REG_RIP];
#elif defined(__aarch64__)
    sampled_pc = (uintptr_t)uc->uc_mcontext.pc;
#else
    (void)uc;
    sampled_pc = 0;
#endif
    signal_ran = 1;
}

static void install_caller_signal(void)
{
    struct sigaction old, sa;
    int sig = SIGRTMAX - 2;
    if (sigaction(sig, NULL, &old) != 0 || (old.sa_flags & SA_SIGINFO) || old.sa_handler != SIG_DFL)
        return;
    memset(&sa, 0, sizeof sa);
    sa.sa_sigaction = kv_caller_signal_handler;
    sa.sa_flags = SA_SIGINFO | SA_RESTART;
    sigemptyset(&sa.sa_mask);
    if (sigaction(sig, &sa, NULL) == 0)
        caller_signal = sig;
}

/* Runs the handler on the thread of s's current call, setting the hook there when set_hook;
 * 1 once it ran (within 100 ms), with the thread's program counter in sampled_pc. */
static int signal_caller(kv_state_limits *s, int set_hook)
{
    int i;
    signal_ran = 0;
    hook_request = set_hook ? s : NULL;
    __atomic_thread_fence(__ATOMIC_SEQ_CST);
    if (pthread_kill(s->pub.caller, caller_signal) != 0) {
        hook_request = NULL;
        return 0;
    }
    for (i = 0; i < 100 && !signal_ran; i++)
        usleep(1000);
    hook_request = NULL;
    return signal_ran;
}

/* The script position of the compiled trace holding pc: 1 and where, or 0. */
static int find_trace(uintptr_t pc, char *where, size_t size)
{
    int i, found = 0;
    pthread_mutex_lock(&trace_lock);
    /* Newest first: the machine code of a closed state's traces may have been reused. */
    for (i = trace_count - 1; i >= 0; i--) {
        if (pc >= traces[i].start && pc < traces[i].end) {
            snprintf(where, size, "%s", traces[i].where);
            found = 1;
            break;
        }
    }
    pthread_mutex_unlock(&trace_lock);
    return found;
}

/* ---- the watchdog ---- */

static void report_stuck(const char *message)
{
    if (stuck_handler != NULL)
        stuck_handler(message); /* ends the process */
    fprintf(stderr, "[error] %s\n", message);
    fflush(stderr);
    _exit(70);
}

/* Sets the hook for the call of epoch; 1 when the calling thread ran the signal, with its program
 * counter sampled. Without the signal (its number was taken), the hook is set from here. */
static int arm(kv_state_limits *s, uint32_t epoch)
{
    int ran = 0;
    pthread_mutex_lock(&s->hook_lock);
    if (!__atomic_load_n(&s->pub.interrupting, __ATOMIC_ACQUIRE) && lua_gethook(s->L) != kv_limits_hook) {
        s->saved_hook = lua_gethook(s->L);
        s->saved_mask = lua_gethookmask(s->L);
        s->saved_count = lua_gethookcount(s->L);
    }
    s->armed_epoch = epoch;
    __atomic_store_n(&s->pub.interrupting, 1, __ATOMIC_RELEASE);
    if (caller_signal != 0)
        ran = signal_caller(s, 1);
    else
        lua_sethook(s->L, kv_limits_hook, LUA_MASKCOUNT, 1);
    pthread_mutex_unlock(&s->hook_lock);
    return ran;
}

static void watch_one(kv_state_limits *s, int64_t now)
{
    char where[KV_WHERE_SIZE], message[KV_MESSAGE_SIZE];
    int32_t depth = __atomic_load_n(&s->pub.depth, __ATOMIC_ACQUIRE);
    uint32_t epoch = __atomic_load_n(&s->pub.epoch, __ATOMIC_RELAXED);
    int64_t limit_ms = s->call_limit_ns / 1000000;
    if (depth == 0 || epoch != s->seen_epoch || (s->stage == 0 && s->since == 0)) {
        s->seen_epoch = epoch;
        s->since = now;
        s->stage = 0;
        return;
    }
    if (s->stage == 0) {
        if (now - s->since >= s->call_limit_ns) {
            arm(s, epoch);
            s->stage = 1;
            s->hooked_at = s->signalled_at = now;
        }
        return;
    }
    if (s->stage != 1)
        return;
    /* The hook has not ended the call yet: set it again, in case the VM's own update of its mask
     * overwrote it; past the grace, a thread found in a compiled trace will not reach it. */
    if (now - s->signalled_at >= KV_REARM_NS) {
        s->signalled_at = now;
        if (arm(s, epoch)
            && now - s->hooked_at >= (s->call_limit_ns < KV_COMPILED_GRACE_NS ? s->call_limit_ns : KV_COMPILED_GRACE_NS)
            && find_trace(sampled_pc, where, sizeof where)) {
            s->stage = 2;
            snprintf(message, sizeof message,
                "%s: the script ran past its time limit of %lld ms in compiled code, which cannot be interrupted; the client stops",
                where, (long long)limit_ms);
            report_stuck(message);
            return;
        }
    }
    if (now - s->since >= (int64_t)KV_NATIVE_FACTOR * s->call_limit_ns) {
        s->stage = 2;
        snprintf(message, sizeof message,
            "a call from the host into the scripts has run for %lld ms (its limit is %lld ms) and could not be interrupted; the client stops",
            (long long)((now - s->since) / 1000000), (long long)limit_ms);
        report_stuck(message);
    }
}

static void *watchdog(void *arg)
{
    struct timespec tick = { 0, KV_TICK_NS };
    (void)arg;
    for (;;) {
        int64_t now;
        kv_state_limits *s;
        nanosleep(&tick, NULL);
        now = now_ns();
        pthread_mutex_lock(&watch_lock);
        for (s = watched; s != NULL; s = s->next)
            watch_one(s, now);
        pthread_mutex_unlock(&watch_lock);
    }
    return NULL;
}

static void start_watchdog(void)
{
    pthread_t thread;
    pthread_attr_t attr;
    sigset_t all, old;
    if (watchdog_started)
        return;
    install_caller_signal();
    pthread_attr_init(&attr);
    pthread_attr_setdetachstate(&attr, PTHREAD_CREATE_DETACHED);
    /* The runtime's signals go to its own threads, not to this one. */
    sigfillset(&all);
    pthread_sigmask(SIG_SETMASK, &all, &old);
    if (pthread_create(&thread, &attr, watchdog, NULL) == 0) {
        pthread_setname_np(thread, "lua-watchdog");
        watchdog_started = 1;
    }
    pthread_sigmask(SIG_SETMASK, &old, NULL);
    pthread_attr_destroy(&attr);
}

/* ---- a state's limits ---- */

/* Puts limits on a new state (before it runs any code): memory in bytes (0: none) and the time of
 * one call from the host in milliseconds (0: none). */
kv_limits *kv_limits_new(lua_State *L, uint64_t memory_limit, int32_t call_limit_ms)
{
    kv_state_limits *s = (kv_state_limits *)calloc(1, sizeof(kv_state_limits));
    if (s == NULL)
        return NULL;
    s->L = L;
    pthread_mutex_init(&s->hook_lock, NULL);
    s->pub.base_alloc = lua_getallocf(L, &s->pub.base_ud);
    s->pub.used = (size_t)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + (size_t)lua_gc(L, LUA_GCCOUNTB, 0);
    s->pub.memory_limit = memory_limit == 0 ? SIZE_MAX : (size_t)memory_limit;
    s->pub.collect_above = memory_limit == 0 ? SIZE_MAX : s->pub.memory_limit - s->pub.memory_limit / 8;
    s->call_limit_ns = (int64_t)call_limit_ms * 1000000LL;
    lua_setallocf(L, kv_limits_alloc, s);
    if (call_limit_ms > 0) {
        pthread_mutex_lock(&watch_lock);
        s->next = watched;
        watched = s;
        start_watchdog();
        pthread_mutex_unlock(&watch_lock);
    }
    return &s->pub;
}

/* Bytes the state's heap holds, as its allocator counts them. */
uint64_t kv_limits_used(kv_limits *s)
{
    return s->used;
}

/* Closes the state and frees its limits: the watchdog lets go first, and the state gets its own
 * allocator back so that closing it releases its whole heap. */
void kv_limits_close(lua_State *L, kv_limits *pub)
{
    kv_state_limits *s = (kv_state_limits *)pub, **p;
    pthread_mutex_lock(&watch_lock);
    for (p = &watched; *p != NULL; p = &(*p)->next) {
        if (*p == s) {
            *p = s->next;
            break;
        }
    }
    pthread_mutex_unlock(&watch_lock);
    if (__atomic_load_n(&s->pub.interrupting, __ATOMIC_ACQUIRE))
        kv_limits_settle(L, &s->pub);
    lua_setallocf(L, s->pub.base_alloc, s->pub.base_ud);
    lua_close(L);
    pthread_mutex_destroy(&s->hook_lock);
    free(s);
}

/* The host's handler of a call that cannot be stopped: it logs, closes what must not be lost and
 * ends the process. Called on the watchdog thread. */
void kv_limits_set_stuck_handler(kv_stuck_fn handler)
{
    stuck_handler = handler;
}
