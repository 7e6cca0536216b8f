using System.Globalization;
using System.Text;

namespace Kv_DWEL_SDK;

// The reader behind Deserialize: recursive descent with a depth bound.
public static partial class PafoJsonParser
{
    private sealed class Reader(string text, int maxDepth)
    {
        private int _pos;
        private int _depth;

        public Dictionary<string, object?> ReadTop()
        {
            SkipWhitespace();
            if (_pos >= text.Length || text[_pos] != '{')
                throw new FormatException("a JSON object was expected");
            _pos++;
            var map = ReadObject();
            SkipWhitespace();
            if (_pos < text.Length)
                throw new FormatException("unexpected text after the object");
            return map;
        }

        private void SkipWhitespace()
        {
            while (_pos < text.Length && text[_pos] is ' ' or '\t' or '\n' or '\r')
                _pos++;
        }

        private Dictionary<string, object?> ReadObject()
        {
            var map = new Dictionary<string, object?>();
            while (true)
            {
                SkipWhitespace();
                if (_pos >= text.Length)
                    throw new FormatException("the object is not closed");
                if (text[_pos] == '}')
                {
                    _pos++;
                    return map;
                }
                string key = ReadString();
                SkipWhitespace();
                if (_pos >= text.Length)
                    throw new FormatException("':' expected, the end was reached");
                if (text[_pos] != ':')
                    throw new FormatException("':' expected, found '" + text[_pos] + "'");
                _pos++;
                map[key] = ReadValue();
                SkipWhitespace();
                if (_pos >= text.Length)
                    throw new FormatException("the object is not closed");
                char c = text[_pos++];
                if (c == '}')
                    return map;
                if (c != ',')
                    throw new FormatException("',' or '}' expected");
            }
        }

        private List<object?> ReadArray()
        {
            var list = new List<object?>();
            while (true)
            {
                SkipWhitespace();
                if (_pos >= text.Length)
                    throw new FormatException("the array is not closed");
                if (text[_pos] == ']')
                {
                    _pos++;
                    return list;
                }
                list.Add(ReadValue());
                SkipWhitespace();
                if (_pos >= text.Length)
                    throw new FormatException("the array is not closed");
                char c = text[_pos++];
                if (c == ']')
                    return list;
                if (c != ',')
                    throw new FormatException("',' or ']' expected");
            }
        }

        private object? ReadValue()
        {
            SkipWhitespace();
            if (_pos >= text.Length)
                throw new FormatException("a value was expected, the end was reached");
            char c = text[_pos];
            switch (c)
            {
                case '"':
                    return ReadString();
                case ',' or ']' or '}':
                    throw new FormatException("a value was expected");
                case '{' or '[':
                    _depth++;
                    if (_depth > maxDepth)
                        throw new FormatException("nesting deeper than " + maxDepth);
                    _pos++;
                    object value = c == '{' ? ReadObject() : ReadArray();
                    _depth = Math.Max(0, _depth - 1);
                    return value;
                default:
                    return ReadPrimitive();
            }
        }

        private string ReadString()
        {
            if (_pos >= text.Length || text[_pos] != '"')
                throw new FormatException("a string was expected");
            _pos++;
            // Most strings hold no escape: they are cut out of the text in one piece.
            int start = _pos;
            int end = text.AsSpan(start).IndexOfAny('"', '\\');
            if (end >= 0 && text[start + end] == '"')
            {
                _pos = start + end + 1;
                return text.Substring(start, end);
            }
            var sb = new StringBuilder(text, start, end < 0 ? text.Length - start : end, 64);
            _pos = end < 0 ? text.Length : start + end;
            while (true)
            {
                if (_pos >= text.Length)
                    throw new FormatException("the string is not closed");
                char c = text[_pos++];
                if (c == '"')
                    return sb.ToString();
                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }
                if (_pos >= text.Length)
                    throw new FormatException("the escape is not complete");
                char e = text[_pos++];
                switch (e)
                {
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (_pos + 4 > text.Length || !int.TryParse(text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)
                            || !IsHex(text.AsSpan(_pos, 4)))
                            throw new FormatException("four hexadecimal digits expected after \\u");
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default: sb.Append(e); break;
                }
            }
        }

        private static bool IsHex(ReadOnlySpan<char> span)
        {
            foreach (char c in span)
            {
                if (!char.IsAsciiHexDigit(c))
                    return false;
            }
            return true;
        }

        private object? ReadPrimitive()
        {
            int start = _pos;
            while (_pos < text.Length && text[_pos] is not (' ' or '\t' or '\n' or '\r' or ',' or ']' or '}'))
                _pos++;
            var token = text.AsSpan(start, _pos - start);
            if (token.SequenceEqual("true"))
                return true;
            if (token.SequenceEqual("false"))
                return false;
            if (token.SequenceEqual("null"))
                return null;
            if (token.Length > 0 && (token[0] == '-' || char.IsAsciiDigit(token[0])))
            {
                if (int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                    return i;
                if (long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
                    return l;
                if (double.TryParse(token, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                        CultureInfo.InvariantCulture, out double d))
                    return d;
                throw new FormatException("not a number: " + token.ToString());
            }
            throw new FormatException("unexpected token: " + token.ToString());
        }
    }
}
