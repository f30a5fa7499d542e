#include "standin.h"

#include <pthread.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

typedef struct answer {
    char *name;
    char *value;
    struct answer *next;
} answer;

/* Secret arguments sit between these two bytes in a line; texts never hold them raw (they are escaped). */
#define SECRET_BEGIN '\x01'
#define SECRET_END '\x02'

static pthread_mutex_t lock = PTHREAD_MUTEX_INITIALIZER;
static char *calls;
static size_t calls_length;
static size_t calls_capacity;
static answer *answers;

static void append(standin_line *line, const char *bytes, size_t count)
{
    if (line->text == NULL) {
        return;
    }
    if (line->length + count + 1 > line->capacity) {
        size_t capacity = (line->length + count + 1) * 2;
        char *grown = realloc(line->text, capacity);
        if (grown == NULL) {
            free(line->text);
            line->text = NULL;
            return;
        }
        line->text = grown;
        line->capacity = capacity;
    }
    memcpy(line->text + line->length, bytes, count);
    line->length += count;
    line->text[line->length] = '\0';
}

void standin_raw(standin_line *line, const char *text)
{
    append(line, text, strlen(text));
}

void standin_begin(standin_line *line, const char *function)
{
    line->capacity = 128;
    line->length = 0;
    line->text = malloc(line->capacity);
    if (line->text != NULL) {
        line->text[0] = '\0';
    }
    standin_raw(line, function);
    standin_raw(line, "(");
}

static void separate(standin_line *line);

void standin_secret_begin(standin_line *line)
{
    char begin = SECRET_BEGIN;
    separate(line);
    append(line, &begin, 1);
}

void standin_group_begin(standin_line *line)
{
    separate(line);
    standin_raw(line, "{");
}

void standin_group_end(standin_line *line)
{
    standin_raw(line, "}");
}

void standin_secret_end(standin_line *line)
{
    char end = SECRET_END;
    append(line, &end, 1);
}

static void separate(standin_line *line)
{
    char last = line->text != NULL && line->length > 0 ? line->text[line->length - 1] : '(';
    if (last != '(' && last != '{' && last != SECRET_BEGIN) {
        standin_raw(line, ", ");
    }
}

void standin_bytes(standin_line *line, const char *bytes, size_t count)
{
    separate(line);
    standin_raw(line, "\"");
    for (size_t i = 0; i < count; i++) {
        unsigned char c = (unsigned char)bytes[i];
        if (c == '"' || c == '\\') {
            char escaped[2] = { '\\', (char)c };
            append(line, escaped, 2);
        } else if (c < 0x20 || c == 0x7f) {
            char escaped[8];
            snprintf(escaped, sizeof escaped, "\\x%02x", c);
            standin_raw(line, escaped);
        } else {
            append(line, (const char *)&c, 1);
        }
    }
    standin_raw(line, "\"");
}

void standin_text(standin_line *line, const char *text)
{
    if (text == NULL) {
        separate(line);
        standin_raw(line, "null");
        return;
    }
    standin_bytes(line, text, strlen(text));
}

void standin_int(standin_line *line, long long value)
{
    char number[32];
    snprintf(number, sizeof number, "%lld", value);
    separate(line);
    standin_raw(line, number);
}

void standin_pointer(standin_line *line, const void *pointer)
{
    char number[32];
    snprintf(number, sizeof number, "0x%llx", (unsigned long long)(uintptr_t)pointer);
    separate(line);
    standin_raw(line, number);
}

/* The line without its secret markers (memory) or with each secret part masked (file). */
static void copy_line(const standin_line *line, int mask, void (*put)(char, void *), void *target)
{
    int secret = 0;
    for (size_t i = 0; i < line->length; i++) {
        char c = line->text[i];
        if (c == SECRET_BEGIN) {
            secret = 1;
            if (mask) {
                for (const char *m = "******"; *m != '\0'; m++) {
                    put(*m, target);
                }
            }
        } else if (c == SECRET_END) {
            secret = 0;
        } else if (!secret || !mask) {
            put(c, target);
        }
    }
}

static void put_memory(char c, void *target)
{
    (void)target;
    calls[calls_length++] = c;
}

static void put_file(char c, void *target)
{
    fputc(c, (FILE *)target);
}

void standin_end(standin_line *line)
{
    standin_raw(line, ")");
    if (line->text == NULL) {
        return;
    }
    pthread_mutex_lock(&lock);
    size_t needed = calls_length + line->length + 2;
    if (needed > calls_capacity) {
        size_t capacity = needed * 2;
        char *grown = realloc(calls, capacity);
        if (grown != NULL) {
            calls = grown;
            calls_capacity = capacity;
        }
    }
    if (needed <= calls_capacity) {
        copy_line(line, 0, put_memory, NULL);
        calls[calls_length++] = '\n';
        calls[calls_length] = '\0';
    }
    const char *path = getenv("QV_PC_STANDIN_LOG");
    if (path != NULL && path[0] != '\0') {
        FILE *file = fopen(path, "a");
        if (file != NULL) {
            fprintf(file, "%s: ", standin_library);
            copy_line(line, 1, put_file, file);
            fputc('\n', file);
            fclose(file);
        }
    }
    pthread_mutex_unlock(&lock);
    free(line->text);
    line->text = NULL;
}

const char *standin_answer(const char *name, const char *fallback)
{
    const char *found = fallback;
    pthread_mutex_lock(&lock);
    for (answer *a = answers; a != NULL; a = a->next) {
        if (strcmp(a->name, name) == 0) {
            found = a->value;
            break;
        }
    }
    pthread_mutex_unlock(&lock);
    return found;
}

int standin_answer_int(const char *name, int fallback)
{
    const char *text = standin_answer(name, NULL);
    return text == NULL ? fallback : atoi(text);
}

QV_EXPORT int qvpc_calls(char *buffer, int capacity)
{
    pthread_mutex_lock(&lock);
    int length = (int)calls_length;
    if (buffer != NULL && capacity > 0) {
        size_t copied = calls_length < (size_t)capacity - 1 ? calls_length : (size_t)capacity - 1;
        if (copied > 0) {
            memcpy(buffer, calls, copied);
        }
        buffer[copied] = '\0';
    }
    pthread_mutex_unlock(&lock);
    return length;
}

QV_EXPORT void qvpc_reset(void)
{
    pthread_mutex_lock(&lock);
    free(calls);
    calls = NULL;
    calls_length = 0;
    calls_capacity = 0;
    while (answers != NULL) {
        answer *next = answers->next;
        free(answers->name);
        free(answers->value);
        free(answers);
        answers = next;
    }
    pthread_mutex_unlock(&lock);
}

QV_EXPORT void qvpc_answer(const char *name, const char *value)
{
    if (name == NULL || value == NULL) {
        return;
    }
    answer *a = malloc(sizeof *a);
    if (a == NULL) {
        return;
    }
    a->name = strdup(name);
    a->value = strdup(value);
    if (a->name == NULL || a->value == NULL) {
        free(a->name);
        free(a->value);
        free(a);
        return;
    }
    pthread_mutex_lock(&lock);
    a->next = answers;
    answers = a;
    pthread_mutex_unlock(&lock);
}
