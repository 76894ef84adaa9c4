namespace Tessel.R9.FirmWare;

/// <summary>
/// The result code of every completion callback. Zero is the only success; failures start at
/// 65536 and lie one apart in declaration order. The values are part of the contract with the
/// game logic and the server tools, so each one is written out: inserting a member must never
/// shift the others.
/// </summary>
public enum LocalCode
{
    SUCCESS = 0,
    FAILED = 65536,
    CANCELED = 65537,
    TIMEOUT = 65538,
    PATH_NOT_FOUND = 65539,
    CANT_MOVE = 65540,
    OBJECT_CAST_ERR = 65541,
    LACK_OF_COMPONENT = 65542,
    INVALID_RES_ID = 65543,
    INVALID_ARG = 65544,
    INVALID_RES_NAME = 65545,
    MISS_NODE = 65546,
    INVALID_JSON = 65547,
    PKG_OUT_OF_DATE = 65548,
    NEED_RESTART = 65549,
    NO_PATCHER_VALID = 65550,
    ASSET_FAULT = 65551,
    FILE_FAILED = 65552,
    ASSET_READ_FATAL = 65553,
    NET_FAILED = 65554,
    BUNDLE_OTHER = 65555,
    ASSET_DOWN_SUCCESS = 65556,
    EXCEPTION_IN_THREAD = 65557,
    INSTEAD = 65558,
    RESIZE_SKIN_NOT_ALLOW = 65559,
    INVALID_TRANSITION = 65560,
    SKIP = 65561,

    // End marker only: nothing produces or compares it, and it sits below the failures.
    FIRMWARE_CODE_END = 258,
}
