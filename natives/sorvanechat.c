/*
 * libsorvanechat.so: our stand-in for the chat library "sorvanechat".
 *
 * It offers every entry the chat bridge (Runtime/Platform/SorvaneChatHelper.cs) calls, keeps a chat UI
 * that opens and closes, and makes its callbacks from two threads of its own ("chat A" and "chat B"),
 * never from the caller's thread, as the phone library does. Callbacks of one thread come in the order
 * they were queued; the two threads run independently and may call back at the same moment.
 *
 *  - SVCStartSorvaneChatUI opens the UI and calls back "UI enter" (5); SVCCloseSorvaneChatUI closes it and
 *    calls back "UI quit" (4). The close may be called from inside a callback, on a callback thread: no lock
 *    of this library is held while a callback runs.
 *  - SVCGetChatMessageList answers with code 10001 (callback_id and a page of messages);
 *    SVCExecuteShareMessage is followed by "message sent" (11).
 *  - While the UI is open, new messages (1) and unread counts (2) arrive now and then
 *    (SVCStub_SetAutoMessages; SVCStop and SVCResume pause and resume them).
 *  - Everything it is given is recorded for the tests (the session id too; this library logs nothing).
 *
 * Entries under the prefix SVCStub_ exist only in this stand-in: they let tests and the desktop app make
 * callbacks of any code and text from either thread or both at once, wait for their delivery, read what was
 * recorded, and reset everything (which stops both threads).
 *
 * Built a second time with -DSORVANECHAT_OMIT_VERSION, which leaves SVCGetVersionCode out.
 */
#define _GNU_SOURCE

#include <errno.h>
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>

#define EXPORT __attribute__((visibility("default")))

typedef int32_t (*svc_callback)(intptr_t context, uint32_t code, const char *json);

/* Callback codes this library sends by itself. */
#define CB_NEW_MESSAGE 1u
#define CB_UNREAD_COUNT 2u
#define CB_UI_QUIT 4u
#define CB_UI_ENTER 5u
#define CB_SEND_NEW_MESSAGE 11u
#define CB_MESSAGE_LIST 10001u

#define VERSION_CODE 31002
#define RECENT_MAX 8
#define DEFAULT_AUTO_MS 2500
#define PAGE_MAX 20

/* ---- one queued piece of work for a callback thread --------------------------------------- */

typedef struct gate {
    int waiting; /* threads that must arrive before any of them goes on */
    int refs;
} gate;

typedef struct job {
    uint32_t code;
    char *json;      /* NULL: the callback gets a NULL text */
    int count;       /* callbacks to make with this code and text */
    int to_empty;    /* call the library's own empty function instead of the registered callback */
    int numbered;    /* each text gets the thread's letter and the callback's index appended */
    gate *start;     /* shared by the jobs of a "both threads at once" post */
    struct job *next;
} job;

typedef struct worker {
    pthread_t thread;
    int running;
    int stop;
    job *head, *tail;
    int busy; /* a job is being worked on */
    pthread_cond_t wake;
    const char *name;
} worker;

static pthread_mutex_t g_lock = PTHREAD_MUTEX_INITIALIZER;
static pthread_cond_t g_idle = PTHREAD_COND_INITIALIZER;   /* signalled when work finishes */
static pthread_cond_t g_gate = PTHREAD_COND_INITIALIZER;   /* start gates of simultaneous posts */
static worker g_workers[2] = {
    { .name = "chat A", .wake = PTHREAD_COND_INITIALIZER },
    { .name = "chat B", .wake = PTHREAD_COND_INITIALIZER },
};

static svc_callback g_callback = NULL;
static int g_pending = 0;            /* callbacks queued and not yet made */

/* ---- what the library was given ------------------------------------------------------------ */

enum {
    T_SERVER_ENV_ID, T_LOCALE, T_DEVICE_ID, T_CHANNEL_ID, T_SESSION_ID, T_CUR_SERVER_ID, T_UI_JSON,
    T_ACTION_JSON, T_ACTION_EXTRA, T_VIEW_VERSION, T_LANGUAGE, T_SHARE_JSON, T_COMMAND_JSON, T_COUNT
};
static const char *const g_text_names[T_COUNT] = {
    "server_env_id", "locale", "device_id", "channel_id", "session_id", "cur_server_id", "ui_json",
    "action_json", "action_extra", "view_version", "language", "share_json", "command_json",
};
static char *g_texts[T_COUNT];
static int g_text_lens[T_COUNT];
static int g_text_set[T_COUNT];

enum {
    N_CALLBACKS, N_BAD_RESULTS, N_CLOSES, N_OPENS, N_INITS, N_SET_CALLBACKS, N_UID, N_UI_OPEN, N_UI_TYPE,
    N_ACTION_TYPE, N_ACTION_LEN, N_LIST_CALLBACK_ID, N_LIST_TARGET_ID, N_LIST_CHAT_TYPE, N_LIST_START_INDEX,
    N_LIST_PAGE_SIZE, N_LIST_OWNER_TYPE, N_LIST_CONTENT_TYPE, N_TRANSLATION, N_STOPPED, N_AUTO_SENT,
    N_UI_VERSION, N_SHARES, N_ACTIONS, N_LISTS, N_COUNT
};
static const char *const g_number_names[N_COUNT] = {
    "callbacks", "bad_results", "closes", "opens", "inits", "set_callbacks", "uid", "ui_open", "ui_type",
    "action_type", "action_len", "list_callback_id", "list_target_id", "list_chat_type", "list_start_index",
    "list_page_size", "list_owner_type", "list_content_type", "translation", "stopped", "auto_sent",
    "ui_version", "shares", "actions", "lists",
};
static int64_t g_numbers[N_COUNT];

static int g_auto_ms = DEFAULT_AUTO_MS;
static int64_t g_auto_due_ms = 0;
static int g_unread = 0;

static char *g_recent[RECENT_MAX];   /* the open UI's latest messages, oldest first */
static int g_recent_count = 0;

/* ---- small helpers --------------------------------------------------------------------------- */

static int64_t now_ms(void) {
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (int64_t)ts.tv_sec * 1000 + ts.tv_nsec / 1000000;
}

static char *copy_bytes(const char *s, size_t n) {
    char *c = malloc(n + 1);
    if (c == NULL) return NULL;
    if (n > 0) memcpy(c, s, n);
    c[n] = 0;
    return c;
}

static char *copy_text(const char *s) { return s == NULL ? NULL : copy_bytes(s, strlen(s)); }

/* Records a text (call with g_lock held). NULL is recorded as "given as NULL". */
static void record_bytes(int which, const char *s, size_t n, int is_null) {
    free(g_texts[which]);
    g_texts[which] = is_null ? NULL : copy_bytes(s, n);
    g_text_lens[which] = is_null ? -1 : (int)n;
    g_text_set[which] = 1;
}

static void record_text(int which, const char *s) { record_bytes(which, s, s ? strlen(s) : 0, s == NULL); }

/* A JSON string literal of a text (quotes included); the caller frees it. */
static char *json_quote(const char *s) {
    if (s == NULL) return copy_text("null");
    size_t n = strlen(s), cap = n * 6 + 3, w = 0;
    char *out = malloc(cap);
    if (out == NULL) return NULL;
    out[w++] = '"';
    for (size_t i = 0; i < n; i++) {
        unsigned char c = (unsigned char)s[i];
        if (c == '"' || c == '\\') { out[w++] = '\\'; out[w++] = (char)c; }
        else if (c < 0x20) w += (size_t)snprintf(out + w, cap - w, "\\u%04x", c);
        else out[w++] = (char)c;
    }
    out[w++] = '"';
    out[w] = 0;
    return out;
}

static void add_recent(const char *text) {
    if (g_recent_count == RECENT_MAX) {
        free(g_recent[0]);
        memmove(g_recent, g_recent + 1, sizeof(g_recent[0]) * (RECENT_MAX - 1));
        g_recent_count--;
    }
    g_recent[g_recent_count++] = copy_text(text);
    g_numbers[N_UI_VERSION]++;
}

/* ---- callback threads ------------------------------------------------------------------------ */

static int32_t empty_callback(intptr_t context, uint32_t code, const char *json) {
    (void)context; (void)code; (void)json;
    return 0;
}

static void *worker_main(void *arg);

/* Starts the worker's thread when it is not running (call with g_lock held). */
static int ensure_worker(worker *w) {
    if (w->running) return 0;
    w->stop = 0;
    if (pthread_create(&w->thread, NULL, worker_main, w) != 0) return -1;
    w->running = 1;
    return 0;
}

/* Appends a job to a worker (call with g_lock held). Takes ownership of json. */
static int enqueue(int which, uint32_t code, char *json, int count, int flags, gate *start) {
    worker *w = &g_workers[which];
    if (ensure_worker(w) != 0) { free(json); return -1; }
    job *j = calloc(1, sizeof(job));
    if (j == NULL) { free(json); return -1; }
    j->code = code;
    j->json = json;
    j->count = count;
    j->to_empty = flags & 1;
    j->numbered = (flags & 2) != 0;
    j->start = start;
    if (w->tail) w->tail->next = j; else w->head = j;
    w->tail = j;
    g_pending += count;
    pthread_cond_signal(&w->wake);
    return 0;
}

/* A callback from the library itself, on thread A (call with g_lock held). */
static void send_own(uint32_t code, const char *json) {
    enqueue(0, code, copy_text(json), 1, 0, NULL);
}

static void send_auto_messages(void) {
    char text[96], json[256];
    long n = (long)g_numbers[N_AUTO_SENT] + 1;
    snprintf(text, sizeof text, "Scout %ld: the road to the north is clear", n);
    snprintf(json, sizeof json, "{\"from\":\"Scout %ld\",\"text\":\"the road to the north is clear\",\"seq\":%ld}", n, n);
    add_recent(text);
    send_own(CB_NEW_MESSAGE, json);
    g_unread++;
    snprintf(json, sizeof json, "{\"unread\":%d}", g_unread);
    send_own(CB_UNREAD_COUNT, json);
    g_numbers[N_AUTO_SENT]++;
}

static int auto_messages_due(void) {
    return g_auto_ms > 0 && g_numbers[N_UI_OPEN] && !g_numbers[N_STOPPED] && g_callback != NULL;
}

static void *worker_main(void *arg) {
    worker *w = arg;
    pthread_setname_np(pthread_self(), w == &g_workers[0] ? "chat A" : "chat B");
    pthread_mutex_lock(&g_lock);
    for (;;) {
        if (w->stop) break;
        job *j = w->head;
        if (j == NULL) {
            if (w == &g_workers[0] && auto_messages_due()) {
                int64_t now = now_ms();
                if (g_auto_due_ms == 0) g_auto_due_ms = now + g_auto_ms;
                if (now >= g_auto_due_ms) {
                    g_auto_due_ms = now + g_auto_ms;
                    send_auto_messages();
                    continue;
                }
                struct timespec ts;
                clock_gettime(CLOCK_REALTIME, &ts);
                int64_t wait = g_auto_due_ms - now;
                ts.tv_sec += wait / 1000;
                ts.tv_nsec += (wait % 1000) * 1000000;
                if (ts.tv_nsec >= 1000000000) { ts.tv_sec++; ts.tv_nsec -= 1000000000; }
                pthread_cond_timedwait(&w->wake, &g_lock, &ts);
            } else {
                g_auto_due_ms = 0;
                pthread_cond_wait(&w->wake, &g_lock);
            }
            continue;
        }
        w->head = j->next;
        if (w->head == NULL) w->tail = NULL;
        w->busy = 1;
        if (j->start) {
            /* Both threads of a simultaneous post go on together. */
            j->start->waiting--;
            pthread_cond_broadcast(&g_gate);
            while (j->start->waiting > 0 && !w->stop) pthread_cond_wait(&g_gate, &g_lock);
            if (--j->start->refs == 0) free(j->start);
            j->start = NULL;
        }
        size_t base = j->json ? strlen(j->json) : 0;
        char *text = j->numbered ? malloc(base + 24) : j->json;
        if (j->numbered && text == NULL) j->count = 0;
        for (int i = 0; i < j->count && !w->stop; i++) {
            svc_callback cb = j->to_empty ? empty_callback : g_callback;
            pthread_mutex_unlock(&g_lock);
            if (j->numbered) snprintf(text, base + 24, "%s%c%d", j->json ? j->json : "", w == &g_workers[0] ? 'A' : 'B', i);
            int32_t result = cb ? cb(0, j->code, text) : 0;
            pthread_mutex_lock(&g_lock);
            g_pending--;
            if (cb != NULL && !j->to_empty) g_numbers[N_CALLBACKS]++;
            if (result != 0) g_numbers[N_BAD_RESULTS]++;
        }
        if (j->numbered) free(text);
        free(j->json);
        free(j);
        w->busy = 0;
        pthread_cond_broadcast(&g_idle);
    }
    pthread_mutex_unlock(&g_lock);
    return NULL;
}

static int on_worker_thread(void) {
    pthread_t self = pthread_self();
    for (int i = 0; i < 2; i++)
        if (g_workers[i].running && pthread_equal(self, g_workers[i].thread)) return 1;
    return 0;
}

/* ---- the library's entries -------------------------------------------------------------------- */

EXPORT void SVCSetCallback(svc_callback callback) {
    pthread_mutex_lock(&g_lock);
    g_callback = callback;
    g_numbers[N_SET_CALLBACKS]++;
    ensure_worker(&g_workers[0]);
    ensure_worker(&g_workers[1]);
    pthread_cond_signal(&g_workers[0].wake);
    pthread_mutex_unlock(&g_lock);
}

EXPORT void SVCInit(const char *server_env_id, const char *locale, const char *device_id, const char *channel_id) {
    pthread_mutex_lock(&g_lock);
    record_text(T_SERVER_ENV_ID, server_env_id);
    record_text(T_LOCALE, locale);
    record_text(T_DEVICE_ID, device_id);
    record_text(T_CHANNEL_ID, channel_id);
    g_numbers[N_INITS]++;
    pthread_mutex_unlock(&g_lock);
}

EXPORT void SVCSetUserInfo(int64_t uid, const char *session_id, const char *cur_server_id) {
    pthread_mutex_lock(&g_lock);
    g_numbers[N_UID] = uid;
    record_text(T_SESSION_ID, session_id);
    record_text(T_CUR_SERVER_ID, cur_server_id);
    pthread_mutex_unlock(&g_lock);
}

EXPORT void SVCStartSorvaneChatUI(uint32_t type, const char *json) {
    char answer[64];
    pthread_mutex_lock(&g_lock);
    record_text(T_UI_JSON, json);
    g_numbers[N_UI_OPEN] = 1;
    g_numbers[N_UI_TYPE] = type;
    g_numbers[N_OPENS]++;
    g_numbers[N_UI_VERSION]++;
    snprintf(answer, sizeof answer, "{\"ui_type\":%u}", type);
    send_own(CB_UI_ENTER, answer);
    pthread_mutex_unlock(&g_lock);
}

EXPORT void SVCCloseSorvaneChatUI(void) {
    char answer[64];
    pthread_mutex_lock(&g_lock);
    g_numbers[N_CLOSES]++;
    if (g_numbers[N_UI_OPEN]) {
        g_numbers[N_UI_OPEN] = 0;
        g_numbers[N_UI_VERSION]++;
        g_unread = 0;
        snprintf(answer, sizeof answer, "{\"ui_type\":%u}", (uint32_t)g_numbers[N_UI_TYPE]);
        send_own(CB_UI_QUIT, answer);
    }
    pthread_mutex_unlock(&g_lock);
}

EXPORT void SVCExecuteAction(uint32_t type, const char *json, const char *extra_data, int32_t len) {
    pthread_mutex_lock(&g_lock);
    g_numbers[N_ACTION_TYPE] = type;
    g_numbers[N_ACTION_LEN] = len;
    g_numbers[N_ACTIONS]++;
    record_text(T_ACTION_JSON, json);
    /* The library reads exactly len bytes of extra_data. */
    if (extra_data == NULL) record_bytes(T_ACTION_EXTRA, NULL, 0, 1);
    else record_bytes(T_ACTION_EXTRA, extra_data, len > 0 ? (size_t)len : 0, 0);
    pthread_mutex_unlock(&g_lock);
}

#ifndef SORVANECHAT_OMIT_VERSION
EXPORT int32_t SVCGetVersionCode(void) { return VERSION_CODE; }
#endif

EXPORT int32_t SVCStop(void) {
    pthread_mutex_lock(&g_lock);
    g_numbers[N_STOPPED] = 1;
    pthread_mutex_unlock(&g_lock);
    return 0;
}

EXPORT int32_t SVCResume(void) {
    pthread_mutex_lock(&g_lock);
    g_numbers[N_STOPPED] = 0;
    pthread_cond_signal(&g_workers[0].wake);
    pthread_mutex_unlock(&g_lock);
    return 0;
}

EXPORT int32_t SVCSetIsShowTranslation(int32_t is_show) {
    pthread_mutex_lock(&g_lock);
    g_numbers[N_TRANSLATION] = is_show;
    pthread_mutex_unlock(&g_lock);
    return 0;
}

EXPORT int32_t SVCSetIMViewVersion(const char *view_version) {
    pthread_mutex_lock(&g_lock);
    record_text(T_VIEW_VERSION, view_version);
    pthread_mutex_unlock(&g_lock);
    return 0;
}

EXPORT void SVCGetChatMessageList(int64_t callback_id, int64_t target_id, int32_t chat_type, int64_t start_index,
                                  int32_t page_size, int32_t owner_type, int32_t content_type) {
    int n = page_size < 0 ? 0 : page_size > PAGE_MAX ? PAGE_MAX : page_size;
    size_t cap = 512 + (size_t)n * 96, w = 0;
    char *json = malloc(cap);
    pthread_mutex_lock(&g_lock);
    g_numbers[N_LIST_CALLBACK_ID] = callback_id;
    g_numbers[N_LIST_TARGET_ID] = target_id;
    g_numbers[N_LIST_CHAT_TYPE] = chat_type;
    g_numbers[N_LIST_START_INDEX] = start_index;
    g_numbers[N_LIST_PAGE_SIZE] = page_size;
    g_numbers[N_LIST_OWNER_TYPE] = owner_type;
    g_numbers[N_LIST_CONTENT_TYPE] = content_type;
    g_numbers[N_LISTS]++;
    if (json != NULL) {
        w += (size_t)snprintf(json + w, cap - w,
                              "{\"callback_id\":%lld,\"target_id\":%lld,\"chat_type\":%d,\"start_index\":%lld,"
                              "\"owner_type\":%d,\"content_type\":%d,\"messages\":[",
                              (long long)callback_id, (long long)target_id, chat_type, (long long)start_index,
                              owner_type, content_type);
        for (int i = 0; i < n; i++)
            w += (size_t)snprintf(json + w, cap - w, "%s{\"index\":%lld,\"text\":\"message %lld\"}", i ? "," : "",
                                  (long long)(start_index + i), (long long)(start_index + i));
        snprintf(json + w, cap - w, "]}");
        enqueue(0, CB_MESSAGE_LIST, json, 1, 0, NULL);
    }
    pthread_mutex_unlock(&g_lock);
}

EXPORT void SVCExecuteShareMessage(const char *json) {
    pthread_mutex_lock(&g_lock);
    record_text(T_SHARE_JSON, json);
    g_numbers[N_SHARES]++;
    char *quoted = json_quote(json);
    if (quoted != NULL) {
        size_t cap = strlen(quoted) + 32;
        char *answer = malloc(cap);
        if (answer != NULL) {
            snprintf(answer, cap, "{\"sent\":%s}", quoted);
            enqueue(0, CB_SEND_NEW_MESSAGE, answer, 1, 0, NULL);
        }
        free(quoted);
    }
    if (json != NULL && g_numbers[N_UI_OPEN]) add_recent(json);
    pthread_mutex_unlock(&g_lock);
}

EXPORT int32_t SVCAddChatSelectCommand(const char *json) {
    pthread_mutex_lock(&g_lock);
    record_text(T_COMMAND_JSON, json);
    pthread_mutex_unlock(&g_lock);
    return 0;
}

EXPORT int32_t SVCSetLanguage(const char *lang) {
    pthread_mutex_lock(&g_lock);
    record_text(T_LANGUAGE, lang);
    pthread_mutex_unlock(&g_lock);
    return 0;
}

/* ---- stand-in only: controls for tests and the desktop app ---------------------------------------- */

/*
 * Queues `count` callbacks of `code` with `json` (NULL allowed; the bytes are passed as given, so a test can
 * send text that is not valid UTF-8). threads: 1 = thread A, 2 = thread B, 3 = both, starting at the same
 * moment, each making `count` callbacks. flags: 1 = call the library's own empty function instead of the
 * registered callback (the baseline of the bridge's benchmark); 2 = append the thread's letter and the callback's
 * index to each text ("textA0", "textA1", ...). Returns 0, or -1 for bad arguments.
 */
EXPORT int32_t SVCStub_Post(int32_t threads, uint32_t code, const char *json, int32_t count, int32_t flags) {
    if (threads < 1 || threads > 3 || count < 0) return -1;
    if (count == 0) return 0;
    pthread_mutex_lock(&g_lock);
    gate *start = NULL;
    if (threads == 3) {
        start = calloc(1, sizeof(gate));
        if (start == NULL) { pthread_mutex_unlock(&g_lock); return -1; }
        start->waiting = 2;
        start->refs = 2;
    }
    int rc = 0;
    for (int i = 0; i < 2; i++) {
        if (!(threads & (1 << i))) continue;
        if (enqueue(i, code, json ? copy_text(json) : NULL, count, flags & 3, start) != 0) rc = -1;
    }
    pthread_mutex_unlock(&g_lock);
    return rc;
}

/* Waits until every queued callback has been made; 1 when so, 0 when timeout_ms passed first. */
EXPORT int32_t SVCStub_WaitIdle(int32_t timeout_ms) {
    struct timespec ts;
    clock_gettime(CLOCK_REALTIME, &ts);
    ts.tv_sec += timeout_ms / 1000;
    ts.tv_nsec += (long)(timeout_ms % 1000) * 1000000;
    if (ts.tv_nsec >= 1000000000) { ts.tv_sec++; ts.tv_nsec -= 1000000000; }
    pthread_mutex_lock(&g_lock);
    int done;
    for (;;) {
        done = g_pending == 0 && !g_workers[0].busy && !g_workers[1].busy;
        if (done) break;
        if (pthread_cond_timedwait(&g_idle, &g_lock, &ts) == ETIMEDOUT) {
            done = g_pending == 0 && !g_workers[0].busy && !g_workers[1].busy;
            break;
        }
    }
    pthread_mutex_unlock(&g_lock);
    return done;
}

/* A counter or recorded number by name (see g_number_names); INT64_MIN for an unknown name. */
EXPORT int64_t SVCStub_GetNumber(const char *name) {
    if (name == NULL) return INT64_MIN;
    int64_t value = INT64_MIN;
    pthread_mutex_lock(&g_lock);
    if (strcmp(name, "pending") == 0) value = g_pending;
    else if (strcmp(name, "threads") == 0) value = g_workers[0].running + g_workers[1].running;
    else if (strcmp(name, "auto_ms") == 0) value = g_auto_ms;
    else
        for (int i = 0; i < N_COUNT; i++)
            if (strcmp(name, g_number_names[i]) == 0) { value = g_numbers[i]; break; }
    pthread_mutex_unlock(&g_lock);
    return value;
}

/*
 * A recorded text by name (see g_text_names): copies up to cap - 1 bytes and a NUL into buf and returns the
 * text's whole length in bytes; -1 when it was given as NULL, -2 when it was never given, -3 for an unknown name.
 */
EXPORT int32_t SVCStub_GetText(const char *name, char *buf, int32_t cap) {
    if (name == NULL) return -3;
    int which = -1;
    for (int i = 0; i < T_COUNT; i++)
        if (strcmp(name, g_text_names[i]) == 0) { which = i; break; }
    if (which < 0) return -3;
    pthread_mutex_lock(&g_lock);
    int32_t len = !g_text_set[which] ? -2 : g_text_lens[which];
    if (len >= 0 && buf != NULL && cap > 0) {
        int32_t n = len < cap - 1 ? len : cap - 1;
        memcpy(buf, g_texts[which], (size_t)n);
        buf[n] = 0;
    }
    pthread_mutex_unlock(&g_lock);
    return len;
}

/* The open UI's i-th latest message (0 = oldest kept): as SVCStub_GetText; -2 when there is none. */
EXPORT int32_t SVCStub_GetRecent(int32_t index, char *buf, int32_t cap) {
    pthread_mutex_lock(&g_lock);
    int32_t len = -2;
    if (index >= 0 && index < g_recent_count) {
        len = (int32_t)strlen(g_recent[index]);
        if (buf != NULL && cap > 0) {
            int32_t n = len < cap - 1 ? len : cap - 1;
            memcpy(buf, g_recent[index], (size_t)n);
            buf[n] = 0;
        }
    }
    pthread_mutex_unlock(&g_lock);
    return len;
}

EXPORT int32_t SVCStub_RecentCount(void) {
    pthread_mutex_lock(&g_lock);
    int32_t n = g_recent_count;
    pthread_mutex_unlock(&g_lock);
    return n;
}

/* Milliseconds between the open UI's new messages; 0 turns them off. */
EXPORT void SVCStub_SetAutoMessages(int32_t interval_ms) {
    pthread_mutex_lock(&g_lock);
    g_auto_ms = interval_ms < 0 ? 0 : interval_ms;
    g_auto_due_ms = 0;
    pthread_cond_signal(&g_workers[0].wake);
    pthread_mutex_unlock(&g_lock);
}

/*
 * Back to the state of a freshly loaded library: both callback threads are stopped and joined (queued
 * callbacks are dropped), the callback is unregistered, everything recorded is forgotten and the UI is closed.
 * Returns 0, or -1 when called on a callback thread (it cannot join itself).
 */
EXPORT int32_t SVCStub_Reset(void) {
    pthread_mutex_lock(&g_lock);
    if (on_worker_thread()) { pthread_mutex_unlock(&g_lock); return -1; }
    for (int i = 0; i < 2; i++) g_workers[i].stop = 1;
    pthread_cond_broadcast(&g_gate);
    for (int i = 0; i < 2; i++) pthread_cond_broadcast(&g_workers[i].wake);
    pthread_mutex_unlock(&g_lock);
    for (int i = 0; i < 2; i++)
        if (g_workers[i].running) pthread_join(g_workers[i].thread, NULL);
    pthread_mutex_lock(&g_lock);
    for (int i = 0; i < 2; i++) {
        worker *w = &g_workers[i];
        w->running = 0;
        w->stop = 0;
        w->busy = 0;
        for (job *j = w->head; j != NULL;) {
            job *next = j->next;
            if (j->start && --j->start->refs == 0) free(j->start);
            free(j->json);
            free(j);
            j = next;
        }
        w->head = w->tail = NULL;
    }
    g_pending = 0;
    g_callback = NULL;
    for (int i = 0; i < T_COUNT; i++) {
        free(g_texts[i]);
        g_texts[i] = NULL;
        g_text_lens[i] = 0;
        g_text_set[i] = 0;
    }
    memset(g_numbers, 0, sizeof g_numbers);
    for (int i = 0; i < g_recent_count; i++) free(g_recent[i]);
    g_recent_count = 0;
    g_auto_ms = DEFAULT_AUTO_MS;
    g_auto_due_ms = 0;
    g_unread = 0;
    pthread_mutex_unlock(&g_lock);
    return 0;
}
