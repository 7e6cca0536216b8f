/* UTF-8 validation of proto3 text, reading and writing. */
#include <stdint.h>
#include <string.h>

#include "kvpb.h"

/* Standard UTF-8: no overlong forms, surrogates or code points past U+10FFFF. */
int pb_utf8_valid(const unsigned char *s, size_t n)
{
    const unsigned char *e = s + n;
    while (s < e) {
        unsigned c;
        if (e - s >= 8) {
            uint64_t w;
            memcpy(&w, s, 8);
            if ((w & 0x8080808080808080ULL) == 0) {
                s += 8;
                continue;
            }
        }
        c = *s;
        if (c < 0x80) {
            s++;
        } else if (c < 0xC2) {
            return 0;
        } else if (c < 0xE0) {
            if (e - s < 2 || (s[1] & 0xC0) != 0x80)
                return 0;
            s += 2;
        } else if (c < 0xF0) {
            if (e - s < 3 || (s[1] & 0xC0) != 0x80 || (s[2] & 0xC0) != 0x80 ||
                (c == 0xE0 && s[1] < 0xA0) || (c == 0xED && s[1] > 0x9F))
                return 0;
            s += 3;
        } else if (c < 0xF5) {
            if (e - s < 4 || (s[1] & 0xC0) != 0x80 || (s[2] & 0xC0) != 0x80 || (s[3] & 0xC0) != 0x80 ||
                (c == 0xF0 && s[1] < 0x90) || (c == 0xF4 && s[1] > 0x8F))
                return 0;
            s += 4;
        } else {
            return 0;
        }
    }
    return 1;
}
