/*
 * Names a movie's source kinds; VideoPlayer starts with Url, not zero-valued Clip.
 */
namespace Corvane.Engine;

public enum VideoSource
{
    Clip,
    Url,
}
