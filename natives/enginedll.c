/*
 * libEngineDll.so: our stand-in for the native game library.
 *
 * It receives the Lua state that the runtime created, loads the game's scripts into it and
 * drives them: main.lua and Start() at initGame, Update(deltaMs) every tick, OnNativeMessage(json)
 * for messages from the platform. It also serves data files and owns the native log.
 * docs/script-entry-protocol.md describes this behaviour for game programmers.
 *
 * Rules kept throughout:
 *  - every Lua call made from here is protected (lua_pcall / lua_cpcall), so no Lua error ever
 *    longjmps out of the library into the caller's frames;
 *  - the state is never touched after its owner closed it: a userdata with a __gc metamethod in
 *    the state's registry tells the library when that happens;
 *  - script errors go to the native log with their traceback and never stop the program.
 *
 * Built a second time with -DENGINEDLL_OMIT_UPDATE, which leaves GameApp_update out.
 */
#define _POSIX_C_SOURCE 200809L
#define _XOPEN_SOURCE 700

#include <errno.h>
#include <fcntl.h>
#include <limits.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <time.h>
#include <unistd.h>

#include <lauxlib.h>
#include <lua.h>

#define EXPORT __attribute__((visibility("default")))

#ifndef PATH_MAX
#define PATH_MAX 4096
#endif

/* Results of GameApp_GetFileContent besides a length. */
#define FILE_REFUSED (-1)     /* bad name: NULL, empty, rooted or leaving the data folder */
#define FILE_MISSING (-2)     /* no such file (or the data folder is missing) */
#define FILE_UNREADABLE (-3)  /* not a regular file, too large, or a read error */

#define SENTINEL_KEY "EngineDll.state"
#define TRACEBACK_MAX_LEVELS 22

/* ---- configuration ---------------------------------------------------------------------- */

static char g_scripts_dir[PATH_MAX] = "game/scripts";
static char g_data_dir[PATH_MAX] = "game/data";
static FILE *g_log_file = NULL;

static int32_t g_width = 0;
static int32_t g_height = 0;

/* ---- the state we drive ----------------------------------------------------------------- */

static lua_State *g_L = NULL;       /* NULL while we hold no live state */
static uint64_t g_generation = 0;   /* bumped by every initGame; the sentinel carries its value */
static int g_ref_update = LUA_NOREF;
static int g_ref_message = LUA_NOREF;
static double g_last_tick_ms = 0.0;

/* ---- native log ------------------------------------------------------------------------- */

/* Writes n bytes of s; a NUL byte is written as the two characters \0, so an entry is never cut short. */
static void write_bytes(FILE *f, const char *s, size_t n)
{
    size_t start = 0, i;
    for (i = 0; i < n; i++) {
        if (s[i] == '\0') {
            fwrite(s + start, 1, i - start, f);
            fputs("\\0", f);
            start = i + 1;
        }
    }
    fwrite(s + start, 1, n - start, f);
}

static void write_line(FILE *f, const char *a, size_t an, const char *b, size_t bn)
{
    flockfile(f);
    write_bytes(f, a, an);
    if (b)
        write_bytes(f, b, bn);
    fputc('\n', f);
    fflush(f);
    funlockfile(f);
}

/* One entry of the native log: a (an bytes), followed by b (bn bytes) when given, and a newline.
   Entries carry their length: a Lua string may hold NUL bytes. */
static void native_log_n(const char *a, size_t an, const char *b, size_t bn)
{
    write_line(stderr, a, an, b, bn);
    if (g_log_file)
        write_line(g_log_file, a, an, b, bn);
}

static void native_log(const char *a, const char *b)
{
    native_log_n(a, strlen(a), b, b ? strlen(b) : 0);
}

/* Logs the error object on top of the stack (normally message plus traceback) and pops it. */
static void log_script_error(lua_State *L, const char *where)
{
    static const char not_string[] = "(error object is not a string)";
    size_t n = sizeof not_string - 1;
    const char *msg = lua_type(L, -1) == LUA_TSTRING ? lua_tolstring(L, -1, &n) : not_string;
    char head[128];
    snprintf(head, sizeof head, "EngineDll: error in %s: ", where ? where : "script");
    native_log_n(head, strlen(head), msg, n);
    lua_pop(L, 1);
}

/* ---- traceback handler ------------------------------------------------------------------ */

static void push_error_text(lua_State *L, int idx)
{
    int t = lua_type(L, idx);
    if (t == LUA_TSTRING || t == LUA_TNUMBER) {
        lua_pushvalue(L, idx);
        lua_tostring(L, -1);
        return;
    }
    if (t == LUA_TNIL) {
        lua_pushliteral(L, "(error object is nil)");
        return;
    }
    if (luaL_callmeta(L, idx, "__tostring")) {
        if (lua_type(L, -1) == LUA_TSTRING)
            return;
        lua_pop(L, 1);
    }
    lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, idx));
}

/* Message handler for lua_pcall: the error text followed by a stack traceback. */
static int traceback_handler(lua_State *L)
{
    lua_Debug ar;
    int level = 1;
    int base;

    push_error_text(L, 1);
    base = lua_gettop(L);
    lua_pushliteral(L, "\nstack traceback:");
    lua_concat(L, 2);
    while (lua_getstack(L, level, &ar)) {
        if (level > TRACEBACK_MAX_LEVELS) {
            lua_pushliteral(L, "\n\t...");
            lua_concat(L, 2);
            break;
        }
        lua_getinfo(L, "Snl", &ar);
        lua_pushfstring(L, "\n\t%s:", ar.short_src);
        if (ar.currentline > 0)
            lua_pushfstring(L, "%d:", ar.currentline);
        if (*ar.namewhat != '\0')
            lua_pushfstring(L, " in function '%s'", ar.name);
        else if (*ar.what == 'm')
            lua_pushliteral(L, " in main chunk");
        else if (*ar.what == 'C' || *ar.what == 't')
            lua_pushliteral(L, " ?");
        else
            lua_pushfstring(L, " in function <%s:%d>", ar.short_src, ar.linedefined);
        lua_concat(L, lua_gettop(L) - base + 1);
        level++;
    }
    return 1;
}

/* ---- calling the script's globals ------------------------------------------------------- */

/*
 * Calls the global named by upvalue 2 with this function's arguments, if that global is not nil.
 * A light userdata argument is a C string (NULL gives nil) turned into a Lua string here, inside
 * the protected call. Errors are logged with their traceback (upvalue 1 is the handler).
 */
static int call_global(lua_State *L)
{
    int nargs = lua_gettop(L);
    int i;

    for (i = 1; i <= nargs; i++) {
        if (lua_type(L, i) == LUA_TLIGHTUSERDATA) {
            const char *s = (const char *)lua_touserdata(L, i);
            if (s)
                lua_pushstring(L, s);
            else
                lua_pushnil(L);
            lua_replace(L, i);
        }
    }
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_pushvalue(L, lua_upvalueindex(2));
    lua_gettable(L, LUA_GLOBALSINDEX);
    if (lua_isnil(L, -1))
        return 0;
    for (i = 1; i <= nargs; i++)
        lua_pushvalue(L, i);
    if (lua_pcall(L, nargs, 0, nargs + 1) != 0)
        log_script_error(L, lua_tostring(L, lua_upvalueindex(2)));
    return 0;
}

/* Pushes a caller of the global `name` (expects the traceback handler at stack index 1). */
static void push_global_caller(lua_State *L, const char *name)
{
    lua_pushvalue(L, 1);
    lua_pushstring(L, name);
    lua_pushcclosure(L, call_global, 2);
}

static double now_ms(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return (double)ts.tv_sec * 1000.0 + (double)ts.tv_nsec / 1.0e6;
}

/* Runs a stored caller with one argument: a number, or a C string passed as light userdata. */
static void run_stored_caller(int ref, int is_text, double number, const char *text)
{
    lua_State *L = g_L;
    int top;

    if (!L || ref == LUA_NOREF)
        return;
    top = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    if (is_text)
        lua_pushlightuserdata(L, (void *)text);
    else
        lua_pushnumber(L, number);
    if (lua_pcall(L, 1, 0, 0) != 0)
        log_script_error(L, "EngineDll");
    /* The scripts may have had their state closed or replaced meanwhile: leave it alone then. */
    if (g_L == L)
        lua_settop(L, top);
    fflush(stdout);
}

/* ---- the state sentinel ----------------------------------------------------------------- */

/* __gc of the sentinel: runs when the owner closes the state (or drops our registry entry). */
static int sentinel_gc(lua_State *L)
{
    const uint64_t *gen = (const uint64_t *)lua_touserdata(L, 1);
    if (gen && *gen == g_generation) {
        g_L = NULL;
        g_ref_update = LUA_NOREF;
        g_ref_message = LUA_NOREF;
    }
    return 0;
}

/* ---- initGame --------------------------------------------------------------------------- */

struct init_request {
    uint64_t generation;
    int same_state;
};

static void set_package_path(lua_State *L)
{
    lua_getfield(L, LUA_GLOBALSINDEX, "package");
    if (lua_istable(L, -1)) {
        lua_pushfstring(L, "%s/?.lua;%s/?/init.lua", g_scripts_dir, g_scripts_dir);
        lua_setfield(L, -2, "path");
    } else {
        native_log("EngineDll: the state has no package library; require will not find the scripts", NULL);
    }
    lua_pop(L, 1);
}

/* Runs under lua_cpcall. Stack index 1 becomes the traceback handler. */
static int init_protected(lua_State *L)
{
    const struct init_request *req = (const struct init_request *)lua_touserdata(L, 1);
    uint64_t *sentinel;
    char path[PATH_MAX + 16];
    int main_ok = 0;

    lua_settop(L, 0);
    lua_pushcfunction(L, traceback_handler);

    if (req->same_state) {
        luaL_unref(L, LUA_REGISTRYINDEX, g_ref_update);
        luaL_unref(L, LUA_REGISTRYINDEX, g_ref_message);
    }
    g_ref_update = LUA_NOREF;
    g_ref_message = LUA_NOREF;

    sentinel = (uint64_t *)lua_newuserdata(L, sizeof *sentinel);
    *sentinel = req->generation;
    lua_createtable(L, 0, 1);
    lua_pushcfunction(L, sentinel_gc);
    lua_setfield(L, -2, "__gc");
    lua_setmetatable(L, -2);
    lua_setfield(L, LUA_REGISTRYINDEX, SENTINEL_KEY);

    push_global_caller(L, "Update");
    g_ref_update = luaL_ref(L, LUA_REGISTRYINDEX);
    push_global_caller(L, "OnNativeMessage");
    g_ref_message = luaL_ref(L, LUA_REGISTRYINDEX);

    set_package_path(L);
    g_L = L;

    snprintf(path, sizeof path, "%s/main.lua", g_scripts_dir);
    if (luaL_loadfile(L, path) != 0) {
        log_script_error(L, "loading main.lua");
    } else if (lua_pcall(L, 0, 0, 1) != 0) {
        log_script_error(L, "main.lua");
    } else {
        main_ok = 1;
    }
    fflush(stdout);

    if (main_ok && g_L == L) {
        push_global_caller(L, "Start");
        lua_call(L, 0, 0); /* call_global logs script errors itself */
    }
    return 0;
}

EXPORT void GameApp_initGame(lua_State *L)
{
    struct init_request req;

    req.same_state = L != NULL && g_L == L;
    req.generation = ++g_generation;
    g_L = NULL; /* forget the old state; its stored callers are dropped (or unref'd if it is L) */
    if (!L) {
        native_log("EngineDll: GameApp_initGame called without a Lua state", NULL);
        return;
    }
    if (lua_cpcall(L, init_protected, &req) != 0)
        log_script_error(L, "GameApp_initGame");
    g_last_tick_ms = now_ms();
    fflush(stdout);
}

/* ---- per-frame tick and messages -------------------------------------------------------- */

#ifndef ENGINEDLL_OMIT_UPDATE
EXPORT void GameApp_update(void)
{
    double now, delta;

    if (!g_L)
        return;
    now = now_ms();
    delta = now - g_last_tick_ms;
    if (delta < 0.0)
        delta = 0.0;
    g_last_tick_ms = now;
    run_stored_caller(g_ref_update, 0, delta, NULL);
}
#endif

EXPORT void GameApp_SendMessageToLua(const char *json)
{
    run_stored_caller(g_ref_message, 1, 0.0, json);
}

/* ---- screen size ------------------------------------------------------------------------ */

EXPORT void GameApp_setHeight(int32_t height) { g_height = height; }
EXPORT void GameApp_setWidth(int32_t width) { g_width = width; }

/* ---- data files ------------------------------------------------------------------------- */

static unsigned char *g_file_buf = NULL;
static const unsigned char g_empty_file[1] = {0};

/* A name is served only when it is relative and no segment (split at '/' or '\') is "..". */
static int name_is_safe(const char *name)
{
    const char *seg;
    const char *p;

    if (!name || !*name || name[0] == '/' || name[0] == '\\')
        return 0;
    seg = name;
    for (p = name;; p++) {
        if (*p == '/' || *p == '\\' || *p == '\0') {
            if (p - seg == 2 && seg[0] == '.' && seg[1] == '.')
                return 0;
            if (*p == '\0')
                break;
            seg = p + 1;
        }
    }
    return 1;
}

static int path_is_under(const char *root, const char *full)
{
    size_t n = strlen(root);
    if (n == 1 && root[0] == '/')
        return full[0] == '/';
    return strncmp(root, full, n) == 0 && full[n] == '/';
}

EXPORT int32_t GameApp_GetFileContent(const char *name, const unsigned char **out_bytes)
{
    char path[PATH_MAX], root[PATH_MAX], full[PATH_MAX];
    struct stat st;
    size_t got = 0;
    int fd, n;
    char *q;

    free(g_file_buf);
    g_file_buf = NULL;
    if (out_bytes)
        *out_bytes = NULL;
    if (!out_bytes || !name_is_safe(name))
        return FILE_REFUSED;

    n = snprintf(path, sizeof path, "%s/%s", g_data_dir, name);
    if (n < 0 || (size_t)n >= sizeof path)
        return FILE_REFUSED;
    for (q = path + strlen(g_data_dir); *q; q++)
        if (*q == '\\')
            *q = '/';

    if (!realpath(g_data_dir, root))
        return FILE_MISSING;
    if (!realpath(path, full))
        return FILE_MISSING;
    if (!path_is_under(root, full))
        return FILE_REFUSED; /* a link that leads out of the data folder */

    /* O_NONBLOCK: a FIFO (or a device) must not hold the caller until someone writes to it; the
       regular-file check below refuses it. Reads of regular files ignore the flag. */
    fd = open(full, O_RDONLY | O_CLOEXEC | O_NONBLOCK);
    if (fd < 0)
        return errno == ENOENT ? FILE_MISSING : FILE_UNREADABLE;
    if (fstat(fd, &st) != 0 || !S_ISREG(st.st_mode) || st.st_size > INT32_MAX) {
        close(fd);
        return FILE_UNREADABLE;
    }
    if (st.st_size == 0) {
        close(fd);
        *out_bytes = g_empty_file;
        return 0;
    }
    g_file_buf = (unsigned char *)malloc((size_t)st.st_size);
    if (!g_file_buf) {
        close(fd);
        return FILE_UNREADABLE;
    }
    while (got < (size_t)st.st_size) {
        ssize_t r = read(fd, g_file_buf + got, (size_t)st.st_size - got);
        if (r < 0 && errno == EINTR)
            continue;
        if (r < 0) {
            close(fd);
            free(g_file_buf);
            g_file_buf = NULL;
            return FILE_UNREADABLE;
        }
        if (r == 0)
            break; /* the file shrank while we read it */
        got += (size_t)r;
    }
    close(fd);
    *out_bytes = got ? g_file_buf : g_empty_file;
    return (int32_t)got;
}

/* ---- log entry point -------------------------------------------------------------------- */

EXPORT void PlatformDebugLog(const char *line)
{
    native_log(line ? line : "", NULL);
}

/* ---- stand-in configuration (not part of the real library's entry points) -------------- */

static int copy_dir(char *dst, const char *src, const char *fallback)
{
    size_t n;
    if (!src)
        src = fallback;
    n = strlen(src);
    if (n == 0 || n >= PATH_MAX - 64)
        return 0;
    memcpy(dst, src, n + 1);
    while (n > 1 && dst[n - 1] == '/')
        dst[--n] = '\0';
    return 1;
}

/*
 * Sets the scripts folder, the data folder and the native log file (NULL: stderr only).
 * NULL folders mean the defaults "game/scripts" and "game/data", relative to the working folder.
 * Returns 0; -1 for an unusable folder name (empty, too long, or a scripts folder holding ';' or
 * '?', which package.path cannot express); -2 when the log file cannot be opened for appending.
 * Nothing changes when the result is -1; after -2 the folders are set and no log file is open.
 */
EXPORT int32_t EngineDll_Configure(const char *scripts_dir, const char *data_dir, const char *native_log_file)
{
    char scripts[PATH_MAX], data[PATH_MAX];

    if (!copy_dir(scripts, scripts_dir, "game/scripts") || !copy_dir(data, data_dir, "game/data"))
        return -1;
    if (strchr(scripts, ';') || strchr(scripts, '?'))
        return -1;
    memcpy(g_scripts_dir, scripts, strlen(scripts) + 1);
    memcpy(g_data_dir, data, strlen(data) + 1);

    if (g_log_file) {
        fclose(g_log_file);
        g_log_file = NULL;
    }
    if (native_log_file && *native_log_file) {
        g_log_file = fopen(native_log_file, "a");
        if (!g_log_file)
            return -2;
    }
    return 0;
}

EXPORT int32_t EngineDll_GetWidth(void) { return g_width; }
EXPORT int32_t EngineDll_GetHeight(void) { return g_height; }

/* 1 while the library holds a live Lua state, else 0. */
EXPORT int32_t EngineDll_HasLiveState(void) { return g_L != NULL; }

/* ---- native input box ---------------------------------------------------------------------
 *
 * Our stand-in for the phone's native text box and soft keyboard. Every entry point acts on the
 * box created last. Texts given to us are copied (the caller frees its own). The callback gets
 * one text: the box id in decimal, "+++++", the command, and optionally "+++++" and a parameter;
 * id -1 carries keyboard events. It is called from inside our entry points, so on the thread that
 * calls them (the main thread). Nothing typed is ever written to the log.
 *
 * The desktop app hands the box the window's keys and clicks through the EngineDll_InputBox*
 * entries below (ours only) and reads the open box back to draw it with the keyboard panel.
 */

typedef void (*input_box_callback)(const char *);

#define BOX_SEPARATOR "+++++"
#define BOX_KEY_BACKSPACE 1
#define BOX_KEY_RETURN 2
#define BOX_KEY_ESCAPE 3
#define BOX_ACTION_HIDE_KEYBOARD 1
#define BOX_TRACE_MAX 4096

struct input_box {
    int exists;   /* created (and not destroyed) */
    int open;     /* being edited: drawn, with the keyboard panel */
    int visible;
    int32_t id;
    char *text;   /* UTF-8, NUL-terminated */
    size_t len, cap;
    int multiline;
    int32_t x, y, w, h, alpha, font_size, font_color;
    char keyboard_type[32];
    char align[16];
    int32_t return_show, return_action, max_length;
};

static struct input_box g_box;
static input_box_callback g_box_callback = NULL;
static char g_box_trace[BOX_TRACE_MAX];
static size_t g_box_trace_len = 0;

/* A short record of each entry point called (numbers and names only, never a text). */
static void box_trace(const char *fmt, long a, long b, long c, long d)
{
    char item[128];
    int n = snprintf(item, sizeof item, fmt, a, b, c, d);
    if (n < 0)
        return;
    if ((size_t)n >= sizeof item)
        n = (int)sizeof item - 1;
    if (g_box_trace_len + (size_t)n + 2 >= BOX_TRACE_MAX)
        return;
    memcpy(g_box_trace + g_box_trace_len, item, (size_t)n);
    g_box_trace_len += (size_t)n;
    g_box_trace[g_box_trace_len++] = ';';
    g_box_trace[g_box_trace_len] = '\0';
}

static int box_reserve(size_t need)
{
    char *p;
    size_t cap;
    if (need + 1 <= g_box.cap)
        return 1;
    cap = g_box.cap ? g_box.cap : 64;
    while (cap < need + 1)
        cap *= 2;
    p = (char *)realloc(g_box.text, cap);
    if (!p)
        return 0;
    g_box.text = p;
    g_box.cap = cap;
    return 1;
}

static void box_set_text(const char *s)
{
    size_t n = s ? strlen(s) : 0;
    if (!box_reserve(n))
        return;
    if (n)
        memcpy(g_box.text, s, n);
    g_box.text[n] = '\0';
    g_box.len = n;
}

/* Sends "id+++++command" or "id+++++command+++++param" to the callback. */
static void box_send(int32_t id, const char *command, const char *param)
{
    char head[64];
    size_t nh, np, total;
    char *msg;
    if (!g_box_callback)
        return;
    nh = (size_t)snprintf(head, sizeof head, "%d" BOX_SEPARATOR "%s", (int)id, command);
    np = param ? strlen(param) : 0;
    total = nh + (param ? strlen(BOX_SEPARATOR) + np : 0);
    msg = (char *)malloc(total + 1);
    if (!msg)
        return;
    memcpy(msg, head, nh);
    if (param) {
        memcpy(msg + nh, BOX_SEPARATOR, strlen(BOX_SEPARATOR));
        memcpy(msg + nh + strlen(BOX_SEPARATOR), param, np);
    }
    msg[total] = '\0';
    g_box_callback(msg);
    free(msg);
}

/* The keyboard panel across the bottom of the screen: the screen's width, two fifths of its height. */
static int32_t keyboard_width(void) { return g_width > 0 ? g_width : 0; }
static int32_t keyboard_height(void) { return g_height > 0 ? g_height * 2 / 5 : 0; }

/* Code points in a UTF-8 text (continuation bytes are not counted). */
static size_t utf8_count(const char *s, size_t n)
{
    size_t i, count = 0;
    for (i = 0; i < n; i++)
        if (((unsigned char)s[i] & 0xC0) != 0x80)
            count++;
    return count;
}

static void box_changed(void)
{
    char *copy;
    if (!g_box.open)
        return;
    copy = (char *)malloc(g_box.len + 1);
    if (!copy)
        return;
    memcpy(copy, g_box.text ? g_box.text : "", g_box.len + 1);
    box_send(g_box.id, "DidChange", copy);
    free(copy);
}

/* Ends editing: the final text, then the keyboard goes. */
static void box_end(void)
{
    char *copy;
    int32_t id;
    if (!g_box.open)
        return;
    g_box.open = 0;
    id = g_box.id;
    copy = (char *)malloc(g_box.len + 1);
    if (copy)
        memcpy(copy, g_box.text ? g_box.text : "", g_box.len + 1);
    box_send(id, "EndEditing", copy ? copy : "");
    free(copy);
    box_send(-1, "KeyboardHiden", NULL);
}

EXPORT void SetInputBoxCallBackFromNativeCode(input_box_callback callback)
{
    g_box_callback = callback;
    box_trace("SetCallBack", 0, 0, 0, 0);
}

EXPORT void InputBox_CreateNew(void)
{
    box_trace("CreateNew", 0, 0, 0, 0);
    box_end(); /* a new box ends the one open before */
    g_box.exists = 1;
    g_box.open = 0;
    g_box.visible = 1;
    g_box.id = 0;
    box_set_text("");
    g_box.multiline = 0;
    g_box.x = g_box.y = g_box.w = g_box.h = 0;
    g_box.alpha = 255;
    g_box.font_size = 0;
    g_box.font_color = 0;
    memcpy(g_box.keyboard_type, "default", 8);
    memcpy(g_box.align, "left", 5);
    g_box.return_show = 0;
    g_box.return_action = 0;
    g_box.max_length = 0;
}

EXPORT void InputBox_SetUid(int32_t id)
{
    box_trace("SetUid %ld", id, 0, 0, 0);
    g_box.id = id;
}

EXPORT void InputBox_Init(const char *content, int32_t multline, int32_t x, int32_t y, int32_t w, int32_t h,
                          int32_t alpha, int32_t fontsize, int32_t fontcolor, const char *inputboxtype)
{
    char size[48];
    size_t n;
    box_trace("Init %ld %ld %ld", multline, fontsize, alpha, 0);
    if (!g_box.exists)
        return;
    box_set_text(content);
    g_box.multiline = multline != 0;
    g_box.x = x;
    g_box.y = y;
    g_box.w = w;
    g_box.h = h;
    g_box.alpha = alpha;
    g_box.font_size = fontsize;
    g_box.font_color = fontcolor;
    n = inputboxtype ? strlen(inputboxtype) : 0;
    if (n >= sizeof g_box.keyboard_type)
        n = sizeof g_box.keyboard_type - 1;
    if (n)
        memcpy(g_box.keyboard_type, inputboxtype, n);
    g_box.keyboard_type[n] = '\0';
    g_box.open = 1;
    g_box.visible = 1;
    snprintf(size, sizeof size, "%d_%d", (int)keyboard_width(), (int)keyboard_height());
    box_send(-1, "setKeyboardSize", size);
}

EXPORT void InputBox_SetKeyboardReturnShow(int32_t type)
{
    box_trace("SetKeyboardReturnShow %ld", type, 0, 0, 0);
    g_box.return_show = type;
}

EXPORT void InputBox_SetKeyboardReturnPressFunction(int32_t hideornone)
{
    box_trace("SetKeyboardReturnPressFunction %ld", hideornone, 0, 0, 0);
    g_box.return_action = hideornone;
}

EXPORT void InputBox_SetPos(int32_t x, int32_t y, int32_t w, int32_t h)
{
    box_trace("SetPos %ld %ld %ld %ld", x, y, w, h);
    g_box.x = x;
    g_box.y = y;
    g_box.w = w;
    g_box.h = h;
}

EXPORT void InputBox_Destroy(void)
{
    box_trace("Destroy", 0, 0, 0, 0);
    g_box.exists = 0;
    g_box.open = 0;
    g_box.visible = 0;
}

EXPORT void InputBox_SetMaxLength(int32_t len)
{
    box_trace("SetMaxLength %ld", len, 0, 0, 0);
    g_box.max_length = len > 0 ? len : 0;
}

EXPORT void InputBox_Show(void)
{
    box_trace("Show", 0, 0, 0, 0);
    g_box.visible = 1;
}

EXPORT void InputBox_Hide(void)
{
    box_trace("Hide", 0, 0, 0, 0);
    g_box.visible = 0;
}

/* The box's text; the bytes stay ours, valid until the text next changes. */
EXPORT const char *InputBox_GetText(void)
{
    return g_box.text ? g_box.text : "";
}

EXPORT int32_t InputBox_GetTextLines(void)
{
    size_t i;
    int32_t lines = 1;
    for (i = 0; i < g_box.len; i++)
        if (g_box.text[i] == '\n')
            lines++;
    return lines;
}

EXPORT int32_t InputBox_GetTextLineHeight(void)
{
    return g_box.font_size + g_box.font_size / 5;
}

EXPORT void InputBox_SetText(const char *txt)
{
    box_trace("SetText", 0, 0, 0, 0);
    box_set_text(txt);
}

EXPORT void InputBox_SetAlign(const char *txt)
{
    size_t n = txt ? strlen(txt) : 0;
    box_trace("SetAlign", 0, 0, 0, 0);
    if (n >= sizeof g_box.align)
        n = sizeof g_box.align - 1;
    if (n)
        memcpy(g_box.align, txt, n);
    g_box.align[n] = '\0';
}

/* ---- input box, stand-in only: the desktop app's keys and clicks, and what it draws ------ */

/* Typed characters (UTF-8) for the open box; each one that goes in sends DidChange. */
EXPORT void EngineDll_InputBoxType(const char *utf8)
{
    size_t i, n;
    if (!g_box.open || !utf8)
        return;
    n = strlen(utf8);
    for (i = 0; i < n;) {
        unsigned char c = (unsigned char)utf8[i];
        size_t k = c < 0x80 ? 1 : (c & 0xE0) == 0xC0 ? 2 : (c & 0xF0) == 0xE0 ? 3 : (c & 0xF8) == 0xF0 ? 4 : 1;
        size_t j;
        if (i + k > n)
            break;
        for (j = 1; j < k; j++)
            if (((unsigned char)utf8[i + j] & 0xC0) != 0x80)
                break;
        if (j < k || (k == 1 && c >= 0x80)) {
            i += j ? j : 1; /* not a whole UTF-8 character: skipped */
            continue;
        }
        if (k == 1 && (c < 0x20 || c == 0x7F) && !(c == '\n' && g_box.multiline)) {
            i++;
            continue;
        }
        if (g_box.max_length > 0 && utf8_count(g_box.text, g_box.len) >= (size_t)g_box.max_length)
            break;
        if (!box_reserve(g_box.len + k))
            break;
        memcpy(g_box.text + g_box.len, utf8 + i, k);
        g_box.len += k;
        g_box.text[g_box.len] = '\0';
        i += k;
        box_changed();
    }
}

/* A key for the open box: 1 Backspace, 2 Return, 3 Escape. Returns 1 when the box took it. */
EXPORT int32_t EngineDll_InputBoxKey(int32_t key)
{
    if (!g_box.open)
        return 0;
    switch (key) {
    case BOX_KEY_BACKSPACE:
        if (g_box.len > 0) {
            do {
                g_box.len--;
            } while (g_box.len > 0 && ((unsigned char)g_box.text[g_box.len] & 0xC0) == 0x80);
            g_box.text[g_box.len] = '\0';
            box_changed();
        }
        return 1;
    case BOX_KEY_RETURN:
        box_send(-1, "KeyboardReturnPress", NULL);
        if (!g_box.multiline || g_box.return_action == BOX_ACTION_HIDE_KEYBOARD)
            box_end();
        else
            EngineDll_InputBoxType("\n");
        return 1;
    case BOX_KEY_ESCAPE:
        box_end();
        return 1;
    default:
        return 0;
    }
}

/*
 * A click at a window pixel (top-left origin). Outside the open box and the keyboard panel it ends
 * editing and returns 1; on the box or the panel it returns 0.
 */
EXPORT int32_t EngineDll_InputBoxClick(int32_t x, int32_t y)
{
    int32_t kb_top;
    if (!g_box.open)
        return 0;
    if (x >= g_box.x && x < g_box.x + g_box.w && y >= g_box.y && y < g_box.y + g_box.h)
        return 0;
    kb_top = g_height - keyboard_height();
    if (keyboard_height() > 0 && y >= kb_top && y < g_height)
        return 0;
    box_end();
    return 1;
}

/* 1 while a box is being edited. */
EXPORT int32_t EngineDll_InputBoxIsOpen(void) { return g_box.open; }

/*
 * The box created last, for drawing: id, x, y, w, h, font size, multi-line, visible, return label,
 * return action, keyboard width, keyboard height (12 numbers into `out`). Returns 1 while it is open.
 */
EXPORT int32_t EngineDll_InputBoxState(int32_t *out)
{
    if (out) {
        out[0] = g_box.id;
        out[1] = g_box.x;
        out[2] = g_box.y;
        out[3] = g_box.w;
        out[4] = g_box.h;
        out[5] = g_box.font_size;
        out[6] = g_box.multiline;
        out[7] = g_box.visible;
        out[8] = g_box.return_show;
        out[9] = g_box.return_action;
        out[10] = keyboard_width();
        out[11] = keyboard_height();
    }
    return g_box.open;
}

/* The keyboard type text of the box created last ("default", "Password", ...). */
EXPORT const char *EngineDll_InputBoxKeyboardType(void) { return g_box.keyboard_type; }

/* The entry points called since the last reset, as "Name args;" records (no texts). */
EXPORT const char *EngineDll_InputBoxTrace(void) { return g_box_trace; }

/* Forgets the box and the trace (the callback stays), without sending anything. */
EXPORT void EngineDll_InputBoxReset(void)
{
    g_box.exists = 0;
    g_box.open = 0;
    g_box.visible = 0;
    g_box.id = 0;
    box_set_text("");
    g_box_trace_len = 0;
    g_box_trace[0] = '\0';
}

/* Sends a text to the callback as it is (tests of the bridge's parsing). */
EXPORT void EngineDll_InputBoxSendRaw(const char *text)
{
    if (g_box_callback && text)
        g_box_callback(text);
}
