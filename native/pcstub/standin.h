/*
 * The recorder shared by the channel-library stand-ins: every exported channel function writes one
 * line naming itself and its arguments, and answers what the test scripted for it (or a default).
 * The lines are kept in memory (qvpc_calls) and, when QV_PC_STANDIN_LOG names a file, appended to it
 * with the secret arguments (tokens, keys) masked.
 */
#ifndef QV_STANDIN_H
#define QV_STANDIN_H

#include <stddef.h>
#include <stdint.h>

#define QV_EXPORT __attribute__((visibility("default")))

/* The 360 functions are stdcall; the attribute only means something on 32-bit x86. */
#if defined(__i386__)
#define QV_STDCALL __attribute__((stdcall))
#else
#define QV_STDCALL
#endif

/* A growing text for one record line. */
typedef struct {
    char *text;
    size_t length;
    size_t capacity;
} standin_line;

void standin_begin(standin_line *line, const char *function);
void standin_text(standin_line *line, const char *text);
void standin_bytes(standin_line *line, const char *bytes, size_t count);
void standin_int(standin_line *line, long long value);
void standin_pointer(standin_line *line, const void *pointer);
void standin_raw(standin_line *line, const char *text);
/* Marks the arguments between the two calls as secret: kept in memory, masked in the log file. */
void standin_secret_begin(standin_line *line);
/* A braced group of arguments, such as a pointer-and-length pair. */
void standin_group_begin(standin_line *line);
void standin_group_end(standin_line *line);
void standin_secret_end(standin_line *line);
void standin_end(standin_line *line);

/* The scripted answer of a name, or the fallback. The returned text lives until the next qvpc_reset. */
const char *standin_answer(const char *name, const char *fallback);
int standin_answer_int(const char *name, int fallback);

/* The library's name in the log file. */
extern const char *const standin_library;

QV_EXPORT int qvpc_calls(char *buffer, int capacity);
QV_EXPORT void qvpc_reset(void);
QV_EXPORT void qvpc_answer(const char *name, const char *value);

#endif
